using System.Globalization;
using Florimble.Engine.Frames;
using Florimble.Engine.Input;

/// <summary>
/// The direct allocation check of level-mode frames, outside the benchmark runner: the bytes the
/// thread allocates over many aiming frames and many flight frames (the shot put back below the
/// board every frame), then three whole slanted shots, with every frame of theirs that allocates.
/// <code>dotnet run -c Release --project bench/Florimble.Bench -- level-alloc [frames]</code>
/// Exits 1 when an aiming or a straight flight frame allocated.
/// </summary>
internal static class LevelAllocationCheck
{
    private const float FrameTime = 1f / 300f;

    // Enough for the launch sound of the set-up's shot to have started and ended.
    private const int Warmup = 2000;

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 100_000;
        string levelFile = LevelScene.WriteFullLevelFile();
        try
        {
            bool clean = true;
            foreach (int lastRow in new[] { 9, 13 })
            {
                clean &= Check("aiming", lastRow, frames, levelFile, fire: false);
                clean &= Check("in flight", lastRow, frames, levelFile, fire: true);
            }
            WholeFlight(levelFile);
            return clean ? 0 : 1;
        }
        finally
        {
            File.Delete(levelFile);
        }
    }

    /// <summary>Shots fired at a slant, each from its release to its parking: the flight frames that allocate and why.</summary>
    private static void WholeFlight(string levelFile)
    {
        using GameEngine engine = LevelScene.Open(levelFile);
        BubbleManager manager = BubbleManager.istance(engine)!;
        var finger = new HeldFinger(engine) { UseFixedPoint = true, Down = false };
        engine.InputSource = finger;
        float launcherY = UIGamePlay.Local(engine)!.posBallShooter!.Position.Y;
        float wallLeft = manager.BoundRect.left + engine.Game.radius;
        float wallRight = manager.BoundRect.right - engine.Game.radius;
        for (int shotNumber = 1; shotNumber <= 3; shotNumber++)
        {
            // Just above the launcher, at a screen edge: the aim clamps to its lowest angle and the shot rebounds.
            finger.FixedPoint = new System.Numerics.Vector2(shotNumber % 2 == 1 ? 0f : engine.Input.ScreenWidth, launcherY + 20f);
            finger.Down = true;
            finger.Phase = TouchPhase.Began;
            engine.RunFrame(FrameTime);
            finger.Phase = TouchPhase.Ended;
            long releaseBefore = GC.GetAllocatedBytesForCurrentThread();
            engine.RunFrame(FrameTime);
            long releaseBytes = GC.GetAllocatedBytesForCurrentThread() - releaseBefore;
            finger.Down = false;
            Bubble shot = manager.Shooter!;
            int frame = 0;
            long flightBytes = 0;
            int rebounds = 0;
            var notes = new List<string>();
            while (ReferenceEquals(manager.Shooter, shot) && manager.Fired && frame < 10_000)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                engine.RunFrame(FrameTime);
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                bool parked = !ReferenceEquals(manager.Shooter, shot);
                float x = shot.Transform.Position.X;
                bool rebound = !parked && (x <= wallLeft || x >= wallRight);
                rebounds += rebound ? 1 : 0;
                if (bytes != 0)
                {
                    notes.Add(string.Create(CultureInfo.InvariantCulture, $"frame {frame}: {bytes} B{(parked ? " (parking)" : rebound ? " (at a wall)" : "")}"));
                }
                flightBytes += parked ? 0 : bytes;
                frame++;
            }
            for (int i = 0; i < 120; i++)
            {
                // The sounds of the shot end before the next one leaves.
                engine.RunFrame(FrameTime);
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"slanted shot {shotNumber} at {manager.ShootingAngle:F0} degrees: release {releaseBytes} B; {frame} frames to parking, {rebounds} rebounds, {flightBytes} B in the flight frames; {string.Join(", ", notes)}"));
        }
    }

    private static bool Check(string what, int lastRow, int frames, string levelFile, bool fire)
    {
        using GameEngine engine = LevelScene.Open(levelFile);
        LevelScene.FillRowsTo(engine, lastRow);
        BubbleManager manager = BubbleManager.istance(engine)!;
        var finger = new HeldFinger(engine);
        engine.InputSource = finger;
        Bubble shot = manager.Shooter!;
        System.Numerics.Vector3 launch = shot.Transform.Position;
        if (fire)
        {
            finger.UseFixedPoint = true;
            finger.FixedPoint = LevelScene.AimPoint(engine, 0f) with { X = engine.Input.ScreenWidth * 0.5f };
            finger.Phase = TouchPhase.Began;
            engine.RunFrame(FrameTime);
            finger.Phase = TouchPhase.Ended;
            engine.RunFrame(FrameTime);
            finger.Down = false;
        }
        void Frame()
        {
            if (fire)
            {
                shot.Transform.Position = launch;
            }
            engine.RunFrame(FrameTime);
        }
        for (int i = 0; i < Warmup; i++)
        {
            Frame();
        }
        long total = 0;
        var allocating = new List<(int Frame, long Bytes)>();
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Frame();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes != 0)
            {
                total += bytes;
                if (allocating.Count < 10)
                {
                    allocating.Add((i, bytes));
                }
            }
        }
        bool ok = manager.Fired == fire && (!fire || ReferenceEquals(manager.Shooter, shot));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"rows 0..{lastRow}, {what}: {total} B over {frames} frames ({(double)total / frames:F3} B a frame){(ok ? "" : "  (STATE WRONG)")}"));
        foreach ((int frame, long bytes) in allocating)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    frame {frame}: {bytes} B"));
        }
        return ok && total == 0;
    }
}
