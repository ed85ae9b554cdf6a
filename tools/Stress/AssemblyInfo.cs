// The reliability tests run the storm and the soak in-process, with their short settings.
[assembly: System.Runtime.CompilerServices.InternalsVisibleTo("Florimble.Tests")]
