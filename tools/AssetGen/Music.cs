/*
 * Builds the background tracks as scores, one method per track, with All pairing each score with
 * its output name. Each method makes a Score, wraps it in a Composer with a key and a chord
 * progression, and lets the Composer fill the channels one call at a time before returning the
 * Score. The music is mostly text: a string is one bar with one character per row, so its length
 * must equal the Score's third argument, and the melody sections together must span its fourth,
 * the number of bars. Key roots and melody limits are MIDI note numbers, 60 being middle C.
 */
namespace AssetGen;

/// <summary>
/// The thirteen background tracks (music_02 to music_14). Each has its own key, mode, tempo,
/// metre, instruments and groove; melodies are made up from seeded rules, so every run writes the
/// same notes. Channels are usually 0 lead, 1 chords or arpeggios, 2 bass, 3 drums, a pad or an echo.
/// </summary>
internal static class Music
{
    /// <summary>
    /// Scores are made lazily: a track is composed only when the caller's loop reaches it, and
    /// going through the sequence again composes it again.
    /// </summary>
    public static IEnumerable<(string Name, Score Score)> All()
    {
        yield return ("music_02", CalmArpeggios());
        yield return ("music_03", BouncyMarch());
        yield return ("music_04", Lullaby());
        yield return ("music_05", JazzWalk());
        yield return ("music_06", DorianGroove());
        yield return ("music_07", PentatonicGarden());
        yield return ("music_08", BossaBreeze());
        yield return ("music_09", ChipHop());
        yield return ("music_10", MixolydianJig());
        yield return ("music_11", LydianDream());
        yield return ("music_12", MinorWaltz());
        yield return ("music_13", BlueFunk());
        yield return ("music_14", IslandSkank());
    }

    /// <summary>
    /// Gives each section letter of a melody form its bars. A letter passed twice throws, because
    /// ToDictionary refuses duplicate keys.
    /// </summary>
    private static Dictionary<char, string[]> Rhythms(params (char Letter, string[] Bars)[] r) => r.ToDictionary(x => x.Letter, x => x.Bars);

    /// <summary>
    /// The quickly falling harmonics, 1 then 0.22, leave a tone close to a sine; only the volume is
    /// left to the caller.
    /// </summary>
    private static Instr Flute(int vol) => Instruments.Sustained("flute", 72, [1], [1, 0.22, 0.08, 0.03], 0.06, 0.3, 0.75, vol);

    /// <summary>C major, 80 bpm: a music-box arpeggio under a slow flute, warm pads below.</summary>
    private static Score CalmArpeggios()
    {
        var s = new Score("Florimble calm", 80, 16, 16);
        // Sixteen chord degrees for sixteen bars, one each. In C major degrees 1, 4 and 5 are
        // major triads and 2, 3 and 6 minor, which is why the pad further down needs just those
        // two qualities.
        var c = new Composer(s, new Key(60, Key.Major), 4, "1 6 4 5 1 6 2 5 4 5 3 6 2 5 1 1", false);
        // Four sections of four bars make up the 16 bars. In the rhythms x starts a note, a dash
        // holds it and a dot is silence, so the closing dots leave a breath. The last argument is
        // the track's number in hex and differs on every track, here 0x02 and up to 0x0E for
        // music_14.
        c.Melody(0, Flute(40), new Key(60, Key.Major), 67, 84, "A A' B A'", Rhythms(
            ('A', ["x-------x---x---", "x-----------x---", "x-------x---x---", "x-----------...."]),
            ('B', ["x---x---x-------", "x-------x---x---", "x---x---x---x---", "x-----------...."])), 0x02);
        Instr bell = Instruments.Bell("celesta", 72, 1.4, [(1, 1, 0.55), (2, 0.25, 0.25), (3, 0.08, 0.12)], 30);
        // The digits climb and descend the chord, one note every two rows: eight notes fill the
        // 16-row bar.
        c.Arp(1, bell, 60, ["0-1-2-3-4-3-2-1-"]);
        Instr bass = Instruments.Pluck("round bass", 48, 1.6, 0.25, 0.9, 0.997, 46, 21);
        c.Bass(2, bass, 36, ["R-------5-------"], 22);
        c.Pads(3, Instruments.PadChords("warm pad", 60, ["maj", "min"], [1, 0.3, 0.12, 0.05], 0.5, 16), 52);
        return s;
    }

    /// <summary>F major, 116 bpm: oom-pah bass and off-beat organ under a perky square lead, snare march.</summary>
    private static Score BouncyMarch()
    {
        // 24 bars, matched by 24 chord degrees and by six melody sections of four bars. The last
        // eight degrees repeat the first eight, as the closing A A' repeats the opening.
        var s = new Score("Florimble march", 116, 16, 24);
        var c = new Composer(s, new Key(65, Key.Major), 4,
            "1 1 5 5 1 4 5 1 4 4 1 1 2 2 5 5 1 1 5 5 1 4 5 1", false);
        // The zeros stand at the even harmonics; a square wave has only odd ones, and filling the
        // gaps would lose its hollow tone.
        Instr square = Instruments.Sustained("square", 72, [1], [1, 0, 0.3, 0, 0.15, 0, 0.08, 0, 0.04], 0.01, 0.15, 0.6, 42);
        c.Melody(0, square, new Key(65, Key.Major), 65, 81, "A A' B B' A A'", Rhythms(
            ('A', ["x.x.x.xxx---x...", "x.x.x.x.x-------", "x.x.x.xxx---x.x.", "x---x---x-------"]),
            ('B', ["x--xx.x.x--xx.x.", "x-x-x-x-x-------", "x--xx.x.x--xx.x.", "x-x-x---x-------"])), 0x03);
        var organ = Instruments.PadChords("organ", 60, ["maj", "min"], [1, 0.5, 0.3, 0.25, 0, 0.12], 0.01, 30, 0);
        // The organ enters on rows 2, 6, 10 and 14, halfway between the tuba's notes on rows 0, 4,
        // 8 and 12. Moving either string alone breaks the oom-pah.
        c.Stabs(1, organ, 53, ["..x-..x-..x-..x-"], 30, 36);
        Instr tuba = Instruments.Sustained("tuba", 48, [1], [1, 0.55, 0.3, 0.12, 0.05], 0.02, 0.2, 0.7, 50);
        c.Bass(2, tuba, 41, ["R-..5-..R-..5-.."], 32);
        Instr snare = Instruments.Snare(30);
        // Both snare letters share one instrument, so the capital is the same sound played louder.
        // Each letter in the drum strings needs an entry here; dots are rests.
        var kit = new Dictionary<char, (Instr, int)> { ['k'] = (Instruments.Kick(48), 48), ['s'] = (snare, 30), ['S'] = (snare, 40) };
        c.Drums(3, kit, ["k...S...k...S.s."], "k...S...S.s.ssss");
        return s;
    }

    /// <summary>G major waltz time, 66 bpm: a music box, a soft choir and its own echo.</summary>
    private static Score Lullaby()
    {
        // Three beats of four rows give 12 rows to the bar, so each rhythm, bass and chord line
        // here is in threes.
        var s = new Score("Florimble lullaby", 66, 12, 16);
        var c = new Composer(s, new Key(67, Key.Major), 4, "1 4 1 5 1 4 5 1 4 1 6 5 1 4 5 1", false);
        // The first number of each partial multiplies the note's frequency. 2.76 and 5.4 are not
        // whole, like the overtones of a struck metal bar, and give the metallic ring.
        Instr box = Instruments.Bell("music box", 72, 1.6, [(1, 1, 0.8), (2.76, 0.25, 0.22), (5.4, 0.1, 0.08)], 44);
        c.Melody(0, box, new Key(67, Key.Major), 67, 86, "A A' B A'", Rhythms(
            ('A', ["x---x---x---", "x-------x---", "x---x---x---", "x-----------"]),
            ('B', ["x---x-x-x---", "x-------x---", "x-x-x---x---", "x-----------"])), 0x04);
        c.Pads(1, Instruments.PadChords("choir", 60, ["maj", "min"], [1, 0.18, 0.06], 0.45, 20), 50);
        Instr bass = Instruments.Bell("soft bass", 48, 1.4, [(1, 1, 0.7), (2, 0.15, 0.3)], 40);
        c.Bass(2, bass, 43, ["R-------5---"], 44);
        // Comes after the melody it repeats: channel 0 is echoed on channel 3, three rows later
        // and at 0.45 of the level. Channel 3 has to stay free of other parts.
        c.Echo(0, 3, 3, 0.45);
        return s;
    }

    /// <summary>Bb major swing, 100 bpm on a triplet grid: walking bass, ride, electric piano, soft sax.</summary>
    private static Score JazzWalk()
    {
        // The tempo counts four rows to a beat, but this tune has three. 100 beats of 3 rows are
        // 300 rows a minute, and 300 / 4 = 75, hence 75 here and 3 in the Composer.
        var s = new Score("Florimble walk", 75, 12, 16);
        var key = new Key(70, Key.Major);
        // The true goes with seventh chords. In B flat major degrees 2, 3 and 6 are m7, 5 is 7,
        // and 1 and 4 are maj7, the three qualities the piano is built with.
        var c = new Composer(s, key, 3, "2 5 1 6 2 5 1 1 4 4 3 6 2 5 1 1", true);
        Instr sax = Instruments.Sustained("soft sax", 72, [1], [1, 0.45, 0.28, 0.16, 0.1, 0.06], 0.04, 0.25, 0.7, 46, detune: 1);
        c.Melody(0, sax, key, 65, 82, "A A' B A'", Rhythms(
            ('A', ["x-xx-x..xx--", "x-----..x-x-", "x-xx-x..xx--", "x--------..."]),
            ('B', ["..xx-xx-xx--", "x--x-.x-----", "..xx-xx-x-x-", "x--------..."])), 0x05);
        // The voice ignores the seed it is offered, having no random part to vary. The 1.2 is
        // given both to StruckChords and to the voice, so change the two together.
        var piano = Instruments.StruckChords("e-piano", 60, ["m7", "7", "maj7"], 1.2,
            (f, _) => Instruments.BellVoice(f, 1.2, [(1, 1, 0.5), (2, 0.25, 0.15), (4, 0.05, 0.06)]), 0.004, 30);
        c.Stabs(1, piano, 50, ["x-...x-.....", "..x-.....x-."], 30, 36);
        Instr upright = Instruments.Pluck("upright", 48, 1.2, 0.3, 0.6, 0.995, 52, 51);
        // Notes fall on rows 0, 3, 6 and 9, one for each of the four beats, which makes the bass
        // walk.
        c.Bass(2, upright, 38, ["R--w--w--a--"], 52);
        var kit = new Dictionary<char, (Instr, int)> { ['r'] = (Instruments.Ride(20), 20), ['b'] = (Instruments.Brush(24), 24) };
        c.Drums(3, kit, ["r..b.rr..b.r"]);
        return s;
    }

    /// <summary>D dorian, 96 bpm: syncopated synth bass, clavinet stabs, ocarina, a tight kit.</summary>
    private static Score DorianGroove()
    {
        var s = new Score("Florimble groove", 96, 16, 16);
        var key = new Key(62, Key.Dorian);
        // Degree 4 is a major chord in D dorian, G with a B natural, where plain minor would have
        // B flat. The move between 1 and 4 is what makes the mode heard.
        var c = new Composer(s, key, 4, "1 1 4 4 1 1 4 4 7 7 1 1 3 4 1 1", true);
        Instr ocarina = Instruments.Sustained("ocarina", 72, [1], [1, 0.06, 0.12, 0.02], 0.05, 0.2, 0.8, 40);
        c.Melody(0, ocarina, key, 62, 81, "A A' B A'", Rhythms(
            ('A', ["x.x.x-x-..x-x---", "x---..x-x-x-x---", "x.x.x-x-..x-x---", "x-------x-------"]),
            ('B', ["..x-x-x-..x-x-x-", "x-------x-x-----", "..x-x-x-x-x-x-x-", "x-------........"])), 0x06);
        var clav = Instruments.StruckChords("clav", 60, ["m7", "7", "maj7"], 0.45,
            (f, seed) => Instruments.PluckVoice(f, seed, 0.45, 0.9, 0.3, 0.985), 0.002, 26);
        c.Stabs(1, clav, 50, ["..x..x-...x..x-."], 24, 30);
        Instr bass = Instruments.Pluck("synth bass", 48, 0.9, 0.6, 0.4, 0.993, 50, 61);
        // Two different bars, so the bass line takes two bars to come round; both begin with the
        // same eight rows and differ at the end.
        c.Bass(2, bass, 38, ["R-.R..R.5-.R.78.", "R-.R..R.5-.R.5.3"], 62);
        var kick = Instruments.Kick(50);
        var snare = Instruments.Snare(38);
        var hat = Instruments.Hat(20);
        var kit = new Dictionary<char, (Instr, int)> { ['k'] = (kick, 50), ['s'] = (snare, 38), ['h'] = (hat, 20), ['H'] = (hat, 28) };
        c.Drums(3, kit, ["k.h.s.hHk.khs.h."], "k.h.s.hHk.s.s.ss");
        return s;
    }

    /// <summary>A minor, 84 bpm, pentatonic: a koto-like pluck over marimba, woodblock and shaker.</summary>
    private static Score PentatonicGarden()
    {
        var s = new Score("Florimble garden", 84, 16, 16);
        // The chords use the full A minor scale, while the melody below is given the pentatonic on
        // 69, the same tonic an octave higher. Its five notes all belong to the minor scale, so
        // the two never disagree on a pitch.
        var c = new Composer(s, new Key(57, Key.Minor), 4, "1 6 7 1 1 4 5 1 6 7 3 1 4 6 5 1", false);
        Instr koto = Instruments.Pluck("koto", 72, 1.3, 0.85, 0.15, 0.996, 46, 71);
        c.Melody(0, koto, new Key(69, Key.MinorPentatonic), 64, 86, "A A' B A'", Rhythms(
            ('A', ["x-x-x---x-------", "x-x-x-x-x---x---", "x-x-x---x-xx----", "x---------------"]),
            ('B', ["x---x-x-x---x-x-", "x-------x---x---", "x---x-x-x-xx----", "x---------------"])), 0x07);
        // The ratios 3.93 and 9.8 lie near the overtones of a tuned wooden bar, and their small
        // third numbers keep them brief against the fundamental.
        Instr marimba = Instruments.Bell("marimba", 60, 0.7, [(1, 1, 0.3), (3.93, 0.25, 0.05), (9.8, 0.05, 0.02)], 32);
        c.Arp(1, marimba, 57, ["0-1-2-1-3-1-2-1-"]);
        Instr bass = Instruments.Sustained("sine bass", 48, [1], [1, 0.12, 0.03], 0.04, 0.2, 0.8, 40);
        c.Bass(2, bass, 45, ["R------.R---5--."], 72);
        Instr shaker = Instruments.Shaker(16);
        var kit = new Dictionary<char, (Instr, int)> { ['w'] = (Instruments.WoodBlock(30), 30), ['t'] = (shaker, 16), ['T'] = (shaker, 24) };
        c.Drums(3, kit, ["w.t.T.t.w.t.T.tt", "w.t.T.t.w.t.Tw.t"]);
        return s;
    }

    /// <summary>E minor bossa nova, 120 bpm: nylon guitar on the clave, a breathy flute, shaker and rim.</summary>
    private static Score BossaBreeze()
    {
        var s = new Score("Florimble bossa", 120, 16, 24);
        var key = new Key(64, Key.Minor);
        // Of these degrees only 2 needs the m7b5 chord: in E minor it is F sharp, A, C, E. The
        // progression ends on 5, which leads back to the opening 1 when the track repeats.
        var c = new Composer(s, key, 4, "1 1 4 4 7 7 3 3 6 6 2 5 1 1 4 4 7 7 3 6 2 2 5 5", true);
        Instr flute = Instruments.Sustained("breathy flute", 72, [1], [1, 0.05, 0.02], 0.08, 0.3, 0.85, 38);
        c.Melody(0, flute, key, 64, 83, "A A' B A' B A'", Rhythms(
            ('A', ["x--x--x---x-----", "x-------x--x----", "..x--x--x---x---", "x-----------...."]),
            ('B', ["x---x--x--x-----", "..x--x--x-------", "x---x--x--x--x--", "x-----------...."])), 0x08);
        var guitar = Instruments.StruckChords("nylon", 60, ["m7", "7", "maj7", "m7b5"], 1.0,
            (f, seed) => Instruments.PluckVoice(f, seed, 1.0, 0.5, 0.5, 0.994), 0.012, 30);
        // The first bar strikes on rows 0, 3, 6, 10 and 13, the bossa clave; the second puts its
        // last stroke on row 14.
        c.Stabs(1, guitar, 50, ["x-.x-.x-..x-.x-.", "x-.x-.x-..x-..x-"], 26, 30);
        Instr bass = Instruments.Pluck("bossa bass", 48, 1.2, 0.25, 0.8, 0.995, 48, 81);
        c.Bass(2, bass, 40, ["R-----5-R-----5-"], 82);
        Instr shaker = Instruments.Shaker(12);
        var kit = new Dictionary<char, (Instr, int)> { ['r'] = (Instruments.Rim(26), 26), ['t'] = (shaker, 12), ['T'] = (shaker, 20) };
        // The rim plays rows 0, 3, 6, 10 and 12 in the first bar. The second leaves out row 0 and
        // keeps the others, with the shaker filling the rows between.
        c.Drums(3, kit, ["rttrttrtTtrtrtTt", "tTtrtTrtTtrtrtTt"]);
        return s;
    }

    /// <summary>A major, 132 bpm: a chip-tune with pulse lead, fast arpeggios, octave bass, noise drums.</summary>
    private static Score ChipHop()
    {
        var s = new Score("Florimble chip", 132, 16, 24);
        var key = new Key(69, Key.Major);
        var c = new Composer(s, key, 4, "1 5 6 4 1 5 4 5 6 4 1 5 6 4 2 5 1 5 6 4 1 5 4 1", false);
        // The strengths are those of a pulse that is high a quarter of the time, |sin(n * pi / 4)|
        // / n: 0.707 for n = 1, 0.5 for n = 2, and 0 for n = 4.
        Instr lead = Instruments.Sustained("pulse 25", 72, [1], [0.707, 0.5, 0.236, 0, 0.141, 0.167, 0.101], 0.005, 0.1, 0.7, 36);
        c.Melody(0, lead, key, 64, 88, "A A' B B' A A'", Rhythms(
            ('A', ["x-x-x.x.x-x-x---", "x.x.x-x-x-------", "x-x-x.x.x-x-xxxx", "x-------x---x---"]),
            ('B', ["x---x---x-x-x---", "x-x-x-x-x-------", "x---x---x-x-x-x-", "x-----------x---"])), 0x09);
        // The same rule for a pulse high an eighth of the time, |sin(n * pi / 8)| / n: 0.383, then
        // 0.707 / 2 = 0.354. The thinner tone keeps the arpeggio apart from the lead.
        Instr arp = Instruments.Sustained("pulse 12", 72, [1], [0.383, 0.354, 0.308, 0.25, 0.185, 0.118, 0.055], 0.003, 0.05, 0.8, 22);
        // A new note on every row, with no holds: at 132 * 4 = 528 rows a minute each lasts about
        // 0.11 s, fast enough to blur into a chord.
        c.Arp(1, arp, 69, ["0123012301230123"]);
        // A triangle has odd harmonics only, falling as 1 / n² with alternating sign: 1, -1/9 =
        // -0.111, 1/25 = 0.04, -1/49 = -0.02.
        Instr tri = Instruments.Sustained("triangle", 48, [1], [1, 0, -0.111, 0, 0.04, 0, -0.02], 0.004, 0.05, 0.9, 48);
        c.Bass(2, tri, 45, ["R.8.R.8.R.8.R.8."], 92);
        var kit = new Dictionary<char, (Instr, int)> { ['k'] = (Instruments.ChipKick(), 50), ['s'] = (Instruments.ChipSnare(), 34), ['h'] = (Instruments.Hat(18, 0.012), 18) };
        c.Drums(3, kit, ["k.h.s.h.k.k.s.h."], "k.h.s.h.k.s.s.ss");
        return s;
    }

    /// <summary>D mixolydian jig in 6/8, 76 dotted-quarter beats: fiddle, strummed guitar, bodhran.</summary>
    private static Score MixolydianJig()
    {
        // A 6/8 bar has two dotted-quarter beats of six rows. 76 beats of 6 rows are 456 rows a
        // minute, and 456 / 4 = 114, the tempo in the Score's count of four rows to a beat.
        var s = new Score("Florimble jig", 114, 12, 32);
        var key = new Key(62, Key.Mixolydian);
        var c = new Composer(s, key, 6,
            "1 1 7 7 1 4 7 1 1 1 7 7 1 4 7 1 4 4 1 1 4 4 7 7 4 4 1 1 7 7 1 1", false);
        Instr fiddle = Instruments.Sustained("fiddle", 72, [1], [1, 0.5, 0.33, 0.25, 0.18, 0.12, 0.08, 0.05], 0.03, 0.15, 0.65, 40, detune: 1);
        c.Melody(0, fiddle, key, 62, 83, "A A' B B' A A' B A'", Rhythms(
            ('A', ["x-x-x-x---x-", "x-x-x-x-x-x-", "x-x-x-x---x-", "x---x-x-----"]),
            ('B', ["x---x-x-x-x-", "x-x-x-x---x-", "x---x-x-x-x-", "x-x-x-x-----"])), 0x0A);
        var guitar = Instruments.StruckChords("strum", 60, ["maj", "min"], 0.6,
            (f, seed) => Instruments.PluckVoice(f, seed, 0.6, 0.6, 0.4, 0.99), 0.015, 26);
        c.Stabs(1, guitar, 50, ["..x-x-..x-x-"], 24, 28);
        Instr bass = Instruments.Pluck("folk bass", 48, 1.0, 0.3, 0.7, 0.994, 46, 101);
        c.Bass(2, bass, 38, ["R-----5-----"], 102);
        Instr drum = Instruments.FrameDrum();
        // One drum serves both letters, at 46 for the strong stroke and 26 for the weak. The
        // strong ones fall on rows 0 and 6, marking the two beats.
        var kit = new Dictionary<char, (Instr, int)> { ['B'] = (drum, 46), ['b'] = (drum, 26) };
        c.Drums(3, kit, ["B-b-b-B-b-b-"], "B-b-bbB-b-bb");
        return s;
    }

    /// <summary>F lydian, 70 bpm: slow detuned pads, glass bells, a sub bass; no drums.</summary>
    private static Score LydianDream()
    {
        var s = new Score("Florimble dream", 70, 16, 12);
        var key = new Key(65, Key.Lydian);
        // Degree 2 is a major-based chord in F lydian, G with the raised fourth B, and it carries
        // the colour of the mode. Twelve degrees match the 12 bars and the three melody sections.
        var c = new Composer(s, key, 4, "1 1 2 2 1 1 2 2 6 3 2 2", true);
        // The pads take channel 0 and the melody channel 1, the reverse of the usual layout; with
        // no drums, channel 3 is free for the sparkle.
        c.Pads(0, Instruments.PadChords("dream pad", 60, ["maj7", "7", "m7"], [1, 0.35, 0.15, 0.08], 0.7, 16, 2), 50);
        Instr glass = Instruments.Bell("glass", 72, 2.0, [(1, 1, 1.2), (2, 0.3, 0.5), (3, 0.12, 0.25), (4.16, 0.08, 0.12)], 44);
        c.Melody(1, glass, key, 65, 88, "A B A'", Rhythms(
            ('A', ["x-------x-------", "x---------------", "x---x---x-------", "x---------------"]),
            ('B', ["x---x-------x---", "x-------x-------", "x---x---x---x---", "x---------------"])), 0x0B);
        Instr sub = Instruments.Sustained("sub", 48, [1], [1, 0.06], 0.1, 0.3, 0.9, 30);
        c.Bass(2, sub, 41, ["R--------------."], 112);
        Instr sparkle = Instruments.Bell("sparkle", 72, 1.2, [(1, 1, 0.7), (3, 0.1, 0.2)], 22);
        c.Arp(3, sparkle, 65, ["0---4---3---2---", "1---4---2---5---"]);
        return s;
    }

    /// <summary>B harmonic minor waltz, 140 bpm: musette accordion, harp on beats two and three, a glockenspiel canon.</summary>
    private static Score MinorWaltz()
    {
        var s = new Score("Florimble waltz", 140, 12, 32);
        // The raised seventh of harmonic minor, A sharp in B minor, makes the chord on degree 5
        // major, so the harp needs maj as well as min.
        var key = new Key(59, Key.HarmonicMinor);
        var c = new Composer(s, key, 4,
            "1 1 4 4 5 5 1 1 1 1 4 4 5 5 1 1 6 6 4 4 1 1 5 5 6 6 4 4 5 5 1 1", false);
        Instr accordion = Instruments.Sustained("accordion", 72, [1], [1, 0.7, 0.5, 0.4, 0.3, 0.22, 0.15, 0.1], 0.03, 0.1, 0.8, 44, detune: 2);
        c.Melody(0, accordion, key, 66, 83, "A A' B A' A A' B A'", Rhythms(
            ('A', ["x---x---x---", "x-------x-x-", "x---x---x---", "x-----------"]),
            ('B', ["x-x-x---x---", "x-------x---", "x-x-x---x-x-", "x-----------"])), 0x0C);
        var harp = Instruments.StruckChords("harp", 60, ["min", "maj", "dim"], 0.6,
            (f, seed) => Instruments.PluckVoice(f, seed, 0.6, 0.5, 0.5, 0.993), 0.01, 26);
        // The harp plays on rows 4 and 8, beats two and three, and the bass below only on row 0.
        // Together they make the waltz figure, with root and fifth taking turns in the bass.
        c.Stabs(1, harp, 50, ["....x-..x-.."], 28, 32);
        Instr bass = Instruments.Pluck("waltz bass", 48, 1.0, 0.3, 0.7, 0.994, 48, 121);
        c.Bass(2, bass, 36, ["R-..........", "5-.........."], 122);
        Instr glock = Instruments.Bell("glockenspiel", 84, 1.0, [(1, 1, 0.5), (2.7, 0.2, 0.1)], 20);
        // The canon follows six rows behind the lead, a beat and a half, at half the level. It has
        // its own instrument and sounds 12 semitones higher, which keeps it clear of the
        // accordion.
        c.Echo(0, 3, 6, 0.5, glock, 12);
        return s;
    }

    /// <summary>G dorian blues, 104 bpm: slap bass, clavinet, a muted square lead on the blues scale.</summary>
    private static Score BlueFunk()
    {
        var s = new Score("Florimble funk", 104, 16, 24);
        var key = new Key(55, Key.Dorian);
        // Twelve degrees against 24 bars: the list is one twelve-bar blues, gone through twice.
        // The melody still needs six sections of four bars to cover the whole track.
        var c = new Composer(s, key, 4, "1 1 1 1 4 4 1 1 5 4 1 1", true);
        Instr lead = Instruments.Sustained("muted square", 72, [1], [1, 0, 0.35, 0, 0.18, 0, 0.1], 0.005, 0.12, 0.45, 44);
        // The lead uses the blues scale on 67, the same G as the chords' root 55 an octave up, so
        // its flattened fifth rubs against the dorian harmony.
        c.Melody(0, lead, new Key(67, Key.Blues), 62, 82, "A A' B A' B A'", Rhythms(
            ('A', ["x.x..x.x..x.x...", "x..x..x.x-------", "x.x..x.x..x.xx.x", "x-------..x.x..."]),
            ('B', ["..x.x..x..x.x...", "x-x-..x.x-------", "..x.x..x..x.x.x.", "x-----------...."])), 0x0D);
        var clav = Instruments.StruckChords("funk clav", 60, ["m7", "7"], 0.3,
            (f, seed) => Instruments.PluckVoice(f, seed, 0.3, 1.0, 0.2, 0.97), 0.0, 26);
        c.Stabs(1, clav, 50, ["..x.x..x.x..x.x.", "..x.x..x.xx.x..."], 22, 30);
        Instr slap = Instruments.Pluck("slap bass", 48, 0.8, 0.8, 0.3, 0.99, 52, 131);
        c.Bass(2, slap, 43, ["R..R..8.R.R..57.", "R..R..8.R.R.5.3."], 132);
        Instr hat = Instruments.Hat(18);
        var kit = new Dictionary<char, (Instr, int)> { ['k'] = (Instruments.Kick(50), 50), ['s'] = (Instruments.Snare(38), 38), ['h'] = (hat, 18), ['H'] = (hat, 26) };
        c.Drums(3, kit, ["k.h.s.hkh.k.s.hH"], "k.h.s.hks.ss.sss");
        return s;
    }

    /// <summary>Eb major reggae, 76 bpm: one-drop drums, off-beat skank, round bass, melodica.</summary>
    private static Score IslandSkank()
    {
        var s = new Score("Florimble island", 76, 16, 16);
        var key = new Key(63, Key.Major);
        // Closes with two bars on degree 5, so the end of the track pulls back to degree 1 at its
        // start.
        var c = new Composer(s, key, 4, "1 1 4 4 1 1 5 5 6 6 4 4 1 2 5 5", false);
        Instr melodica = Instruments.Sustained("melodica", 72, [1], [1, 0.5, 0.6, 0.2, 0.3, 0.1], 0.03, 0.2, 0.7, 38);
        c.Melody(0, melodica, key, 63, 80, "A A' B A'", Rhythms(
            ('A', ["x-x---x-x-------", "..x-x-x---x-----", "x-x---x-x---x-x-", "x-----------...."]),
            ('B', ["..x-x-x-x-------", "x-x-x---x-------", "..x-x-x-x-x-x---", "x-----------...."])), 0x0E);
        var skank = Instruments.StruckChords("skank", 60, ["maj", "min"], 0.25,
            (f, seed) => Instruments.PluckVoice(f, seed, 0.25, 0.9, 0.5, 0.95), 0.004, 30);
        // The chords fall on rows 4 and 12, beats two and four, leaving beat three to the kick.
        c.Stabs(1, skank, 55, ["....x-......x-.."], 28, 32);
        Instr bass = Instruments.Sustained("dub bass", 48, [1], [1, 0.3, 0.08], 0.01, 0.15, 0.75, 52);
        c.Bass(2, bass, 39, ["R---..R.5-..3-..", "R---..R.5-..8-.."], 142);
        Instr hat = Instruments.Hat(16, 0.02);
        var kit = new Dictionary<char, (Instr, int)> { ['h'] = (hat, 16), ['K'] = (Instruments.Kick(54, 0.14), 54), ['r'] = (Instruments.Rim(24), 24) };
        // The one-drop: the kick is on row 8, beat three, and beat one has only the hat. The
        // second bar differs by a rim stroke on row 14.
        c.Drums(3, kit, ["h.h.h.h.K.h.h.h.", "h.h.h.h.K.h.h.r."]);
        return s;
    }
}
