namespace AssetGen;

/// <summary>A colour in CIE L*a*b* (D65 white).</summary>
internal readonly record struct Lab(double L, double A, double B);

/// <summary>The ways of seeing the palette is measured for: normal vision and the three dichromacies.</summary>
internal enum Sight
{
    Normal,
    Protanopia,
    Deuteranopia,
    Tritanopia,
}

/// <summary>
/// How far apart two colours look, to normal eyes and to eyes missing one kind of cone: sRGB to
/// linear light, the Machado, Oliveira and Fernandes (2009) simulation at full severity, then
/// CIE L*a*b* and the CIEDE2000 difference (Sharma, Wu and Dalal 2005). Also the contrast ratio
/// of relative luminances that decides whether a symbol reads on its bubble.
/// </summary>
internal static class Vision
{
    public static readonly Sight[] Sights = [Sight.Normal, Sight.Protanopia, Sight.Deuteranopia, Sight.Tritanopia];

    // Machado et al. 2009, table of simulation matrices, severity 1.0; they act on linear RGB.
    private static readonly double[,] Protan =
    {
        { 0.152286, 1.052583, -0.204868 },
        { 0.114503, 0.786281, 0.099216 },
        { -0.003882, -0.048116, 1.051998 },
    };

    private static readonly double[,] Deutan =
    {
        { 0.367322, 0.860646, -0.227968 },
        { 0.280085, 0.672501, 0.047413 },
        { -0.011820, 0.042940, 0.968881 },
    };

    private static readonly double[,] Tritan =
    {
        { 1.255528, -0.076749, -0.178779 },
        { -0.078411, 0.930809, 0.147602 },
        { 0.004733, 0.691367, 0.303900 },
    };

    public static double[,]? Matrix(Sight sight) => sight switch
    {
        Sight.Protanopia => Protan,
        Sight.Deuteranopia => Deutan,
        Sight.Tritanopia => Tritan,
        _ => null,
    };

    /// <summary>The sRGB transfer curve undone: an encoded channel (0..1) to linear light.</summary>
    public static double ToLinear(double v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);

    /// <summary>Linear RGB as the given eye sees it, kept inside the gamut (the simulation may step out).</summary>
    public static (double R, double G, double B) Simulate(Sight sight, (double R, double G, double B) linear)
    {
        if (Matrix(sight) is not double[,] m)
        {
            return linear;
        }
        (double r, double g, double b) = linear;
        return (
            Math.Clamp((m[0, 0] * r) + (m[0, 1] * g) + (m[0, 2] * b), 0, 1),
            Math.Clamp((m[1, 0] * r) + (m[1, 1] * g) + (m[1, 2] * b), 0, 1),
            Math.Clamp((m[2, 0] * r) + (m[2, 1] * g) + (m[2, 2] * b), 0, 1));
    }

    /// <summary>Linear sRGB (D65) to L*a*b*.</summary>
    public static Lab ToLab((double R, double G, double B) linear)
    {
        (double r, double g, double b) = linear;
        // The sRGB primaries and the D65 white, at the precision the usual reference values use.
        double x = (0.4124564 * r) + (0.3575761 * g) + (0.1804375 * b);
        double y = (0.2126729 * r) + (0.7151522 * g) + (0.0721750 * b);
        double z = (0.0193339 * r) + (0.1191920 * g) + (0.9503041 * b);
        double fx = F(x / 0.95047), fy = F(y), fz = F(z / 1.08883);
        return new Lab((116 * fy) - 16, 500 * (fx - fy), 200 * (fy - fz));

        static double F(double t) => t > 216.0 / 24389.0 ? Math.Cbrt(t) : ((24389.0 / 27.0 * t) + 16) / 116;
    }

    /// <summary>An 8-bit sRGB colour as L*a*b*, seen by the given eye.</summary>
    public static Lab Seen(Sight sight, byte r, byte g, byte b) =>
        ToLab(Simulate(sight, (ToLinear(r / 255.0), ToLinear(g / 255.0), ToLinear(b / 255.0))));

    /// <summary>The CIEDE2000 colour difference, with the parametric factors kL = kC = kH = 1.</summary>
    public static double DeltaE2000(Lab one, Lab two)
    {
        const double pow25to7 = 6103515625.0; // 25^7
        double c1 = Math.Sqrt((one.A * one.A) + (one.B * one.B));
        double c2 = Math.Sqrt((two.A * two.A) + (two.B * two.B));
        double cMean7 = Math.Pow((c1 + c2) / 2, 7);
        double g = 0.5 * (1 - Math.Sqrt(cMean7 / (cMean7 + pow25to7)));
        double a1 = (1 + g) * one.A, a2 = (1 + g) * two.A;
        double cp1 = Math.Sqrt((a1 * a1) + (one.B * one.B));
        double cp2 = Math.Sqrt((a2 * a2) + (two.B * two.B));
        double hp1 = Hue(one.B, a1), hp2 = Hue(two.B, a2);

        double dL = two.L - one.L;
        double dC = cp2 - cp1;
        double dh = 0;
        if (cp1 * cp2 != 0)
        {
            dh = hp2 - hp1;
            if (dh > 180)
            {
                dh -= 360;
            }
            else if (dh < -180)
            {
                dh += 360;
            }
        }
        double dH = 2 * Math.Sqrt(cp1 * cp2) * Math.Sin(Rad(dh / 2));

        double lMean = (one.L + two.L) / 2;
        double cpMean = (cp1 + cp2) / 2;
        double hMean = hp1 + hp2;
        if (cp1 * cp2 != 0)
        {
            hMean = Math.Abs(hp1 - hp2) <= 180 ? hMean / 2 : hMean < 360 ? (hMean + 360) / 2 : (hMean - 360) / 2;
        }
        double t = 1 - (0.17 * Math.Cos(Rad(hMean - 30))) + (0.24 * Math.Cos(Rad(2 * hMean)))
            + (0.32 * Math.Cos(Rad((3 * hMean) + 6))) - (0.20 * Math.Cos(Rad((4 * hMean) - 63)));
        double dTheta = 30 * Math.Exp(-Math.Pow((hMean - 275) / 25, 2));
        double cpMean7 = Math.Pow(cpMean, 7);
        double rc = 2 * Math.Sqrt(cpMean7 / (cpMean7 + pow25to7));
        double l50 = (lMean - 50) * (lMean - 50);
        double sl = 1 + (0.015 * l50 / Math.Sqrt(20 + l50));
        double sc = 1 + (0.045 * cpMean);
        double sh = 1 + (0.015 * cpMean * t);
        double rt = -Math.Sin(Rad(2 * dTheta)) * rc;

        double l = dL / sl, c = dC / sc, h = dH / sh;
        return Math.Sqrt((l * l) + (c * c) + (h * h) + (rt * c * h));

        static double Rad(double deg) => deg * Math.PI / 180;

        static double Hue(double b, double a)
        {
            if (a == 0 && b == 0)
            {
                return 0;
            }
            double h = Math.Atan2(b, a) * 180 / Math.PI;
            return h < 0 ? h + 360 : h;
        }
    }

    /// <summary>Relative luminance (0..1) of an 8-bit sRGB colour.</summary>
    public static double Luminance(byte r, byte g, byte b) =>
        (0.2126 * ToLinear(r / 255.0)) + (0.7152 * ToLinear(g / 255.0)) + (0.0722 * ToLinear(b / 255.0));

    /// <summary>The contrast ratio of two relative luminances, 1 (none) to 21 (black on white).</summary>
    public static double Contrast(double y1, double y2) => (Math.Max(y1, y2) + 0.05) / (Math.Min(y1, y2) + 0.05);
}
