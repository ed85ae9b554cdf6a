using Florimble.Engine.Frames;

namespace Florimble.Engine.Hosting;

/// <summary>Exit codes of a run.</summary>
public static class ExitCodes
{
    public const int Done = 0;
    public const int ExpectationFailed = 1;
    public const int BadArguments = 2;
    public const int GameFault = 3;
}

/// <summary>
/// What both hosts do around a frame: the script's turn before it, the frame, the script's
/// checks after it, and the reasons to stop (script ended or failed, frame limit, quit, a fault).
/// </summary>
public sealed class RunLoop
{
    private readonly GameEngine _engine;
    private readonly ScriptRunner? _script;
    private readonly long? _frameLimit;
    private readonly bool _stopOnFault;
    private long _framesRun;

    /// <param name="stopOnFault">End the run (exit 3) after a frame in which game code threw; a window keeps playing instead.</param>
    public RunLoop(GameEngine engine, ScriptRunner? script, long? frameLimit, bool stopOnFault = true)
    {
        _engine = engine;
        _script = script;
        _frameLimit = frameLimit;
        _stopOnFault = stopOnFault;
        if (script is not null)
        {
            engine.InputSource = script;
        }
    }

    public int? ExitCode { get; private set; }

    /// <summary>Runs one frame (one step) unless the run has ended; returns false once it has. <paramref name="draw"/> as for <see cref="GameEngine.RunFrame"/>.</summary>
    public bool Step(float deltaTime, bool draw = true)
    {
        if (ExitCode is not null)
        {
            return false;
        }
        if (_frameLimit is long limit && _framesRun >= limit)
        {
            return End(ExitCodes.Done);
        }
        if (_script is not null && !_script.BeforeFrame())
        {
            return End(_script.Failure is null ? ExitCodes.Done : ExitCodes.ExpectationFailed);
        }
        _engine.RunFrame(deltaTime, draw);
        _framesRun++;
        _script?.AfterFrame();
        if (_stopOnFault && _engine.UnhandledExceptions > 0)
        {
            return End(ExitCodes.GameFault);
        }
        if (_script?.Failure is not null)
        {
            return End(ExitCodes.ExpectationFailed);
        }
        if (_engine.QuitRequested)
        {
            return End(ExitCodes.Done);
        }
        return true;
    }

    /// <summary>Ends the run from outside (the window was closed).</summary>
    public void Stop() => ExitCode ??= ExitCodes.Done;

    private bool End(int code)
    {
        ExitCode = code;
        return false;
    }
}
