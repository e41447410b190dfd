namespace Sorvik.ContentGen.Audio;

/// <summary>
/// The game's music: three pieces for each of the menu, the editor and battle ("audio/music/menu_1.wav" to
/// "battle_3.wav"), each 60 to 90 s. Every piece is written out as a score here: a key, a tempo, a form of
/// four-bar phrases over chord progressions, a tune that moves by step and lands on chord tones, and an
/// arrangement per mood. The menu is slow and broad (strings, harp, horn, timpani); the editor light and
/// unhurried (marimba, plucked bass, flute, shaker); battle driving and dark (string ostinato, brass stabs,
/// horns, war drums and snare).
/// </summary>
internal static class MusicTracks
{
    private enum Mood
    {
        Menu,
        Edit,
        Battle,
    }

    // Form letters: I intro, A and B phrases, O the close. Each letter is four bars over its progression.
    private sealed record Piece(Mood Mood, int Number, int Tonic, bool Minor, double Bpm, int Beats, string Form,
        int[] A, int[] B, ulong Seed);

    private static readonly Piece[] Pieces =
    [
        new(Mood.Menu, 1, 62, true, 76, 4, "IABAO", [0, 5, 2, 6], [3, 0, 4, 0], 101),
        new(Mood.Menu, 2, 65, false, 84, 3, "IAABBAO", [0, 3, 5, 4], [1, 4, 0, 5], 102),
        new(Mood.Menu, 3, 57, true, 72, 4, "IABAO", [0, 3, 6, 2], [5, 3, 4, 4], 103),
        new(Mood.Edit, 1, 67, false, 100, 4, "IAABBAO", [0, 4, 5, 3], [1, 4, 0, 0], 201),
        new(Mood.Edit, 2, 60, false, 96, 4, "IABBAO", [0, 5, 1, 4], [3, 0, 3, 4], 202),
        new(Mood.Edit, 3, 62, false, 104, 4, "IAABBAO", [0, 3, 0, 4], [5, 3, 1, 4], 203),
        new(Mood.Battle, 1, 52, true, 132, 4, "IIAABBAAO", [0, 5, 6, 0], [3, 0, 4, 4], 301),
        new(Mood.Battle, 2, 60, true, 126, 4, "IIAABBAO", [0, 3, 6, 2], [5, 6, 4, 4], 302),
        new(Mood.Battle, 3, 55, true, 138, 4, "IIAABBAAO", [0, 6, 5, 4], [3, 5, 0, 4], 303),
    ];

    private static readonly int[] MajorScale = [0, 2, 4, 5, 7, 9, 11];
    private static readonly int[] MinorScale = [0, 2, 3, 5, 7, 8, 10];

    /// <summary>Writes every piece under "audio/music/".</summary>
    public static void AddTo(SortedDictionary<string, byte[]> files)
    {
        // Each piece renders on its own from its own seeds, so rendering them side by side changes no byte.
        var rendered = new byte[Pieces.Length][];
        Parallel.For(0, Pieces.Length, i => rendered[i] = WavWriter.Write(Render(Pieces[i]), 0.89, MusicSynth.Rate));
        for (int i = 0; i < Pieces.Length; i++)
        {
            files[$"audio/music/{Pieces[i].Mood.ToString().ToLowerInvariant()}_{Pieces[i].Number}.wav"] = rendered[i];
        }
    }

    /// <summary>Length of a piece in seconds (bars plus the last chord's ring).</summary>
    private static double Length(Piece p) => p.Form.Length * 4 * p.Beats * (60.0 / p.Bpm) + 3.5;

    private static double[] Render(Piece p)
    {
        var notes = new List<MusicNote>();
        var r = new Dsp(p.Seed);
        var score = new Score(p, notes, r);
        score.Write();
        double wet = p.Mood switch { Mood.Menu => 0.5, Mood.Edit => 0.3, _ => 0.32 };
        return MusicSynth.Render(notes, Length(p), wet, p.Seed * 7 + 1);
    }

    /// <summary>One piece being written: harmony, tunes and the arrangement of its mood.</summary>
    private sealed class Score(Piece p, List<MusicNote> notes, Dsp r)
    {
        private readonly double beat = 60.0 / p.Bpm;
        private readonly int[] scale = p.Minor ? MinorScale : MajorScale;
        private readonly Dictionary<char, (int At, double Length, int Degree)[]> tunes = new();
        private int[] voicing = [];

        private double Bar => p.Beats * beat;

        public void Write()
        {
            int bar = 0;
            for (int s = 0; s < p.Form.Length; s++)
            {
                char section = p.Form[s];
                bool last = s == p.Form.Length - 1;
                // A repeated phrase comes back with its tune; a phrase that follows itself answers with a new ending.
                bool answer = s > 0 && p.Form[s - 1] == section;
                for (int b = 0; b < 4; b++, bar++)
                {
                    double at = bar * Bar;
                    int chord = ChordOf(section, b, last);
                    Arrange(section, b, at, chord, last, answer);
                }
            }
        }

        private int ChordOf(char section, int b, bool last)
        {
            var progression = section == 'B' ? p.B : p.A;
            if (section == 'O')
            {
                // The close: the progression's first half, then a cadence home.
                return b switch { 0 => progression[0], 1 => 3, 2 => 4, _ => 0 };
            }
            return progression[b];
        }

        // Key (MIDI) of scale degree d (0 the tonic, 7 an octave up) in the octave of the piece's tonic.
        private int Key(int d)
        {
            int octave = (int)Math.Floor(d / 7.0);
            int step = d - octave * 7;
                return p.Tonic + 12 * octave + scale[step];
        }

        private int ChordKey(int chord, int tone, bool raiseLeading) =>
            Key(chord + tone * 2) + (raiseLeading && p.Minor && chord == 4 && tone == 1 ? 1 : 0);

        // The chord's three tones as pitch classes voiced close to the last voicing, between two bounds.
        private int[] Voice(int chord, int low, int high)
        {
            var keys = new int[3];
            for (int t = 0; t < 3; t++)
            {
                int k = ChordKey(chord, t, true);
                int centre = voicing.Length == 3 ? voicing[t] : (low + high) / 2;
                while (k < centre - 6)
                {
                    k += 12;
                }
                while (k > centre + 6)
                {
                    k -= 12;
                }
                while (k < low)
                {
                    k += 12;
                }
                while (k > high)
                {
                    k -= 12;
                }
                keys[t] = k;
            }
            voicing = keys;
            return keys;
        }

        private void Note(double at, double held, int key, double velocity, MusicVoice voice)
        {
            // A player's small unevenness in time and weight.
            double jitter = r.Range(-0.006, 0.006);
            notes.Add(new MusicNote(Math.Max(0, at + jitter), held, key, Math.Clamp(velocity + r.Range(-0.04, 0.04), 0.05, 1), voice));
        }

        private void Arrange(char section, int b, double at, int chord, bool last, bool answer)
        {
            switch (p.Mood)
            {
                case Mood.Menu:
                    Menu(section, b, at, chord, last, answer);
                    break;
                case Mood.Edit:
                    Edit(section, b, at, chord, last, answer);
                    break;
                default:
                    Battle(section, b, at, chord, last, answer);
                    break;
            }
        }

        private void Menu(char section, int b, double at, int chord, bool last, bool answer)
        {
            bool closing = last && b == 3;
            double hold = closing ? Bar * 1.6 : Bar * 1.02;
            var pad = Voice(chord, 55, 71);
            double padLevel = section == 'I' ? 0.35 + 0.1 * b : section == 'B' ? 0.55 : 0.45;
            foreach (int k in pad)
            {
                Note(at, hold, k, padLevel, MusicVoice.Strings);
            }
            int root = ChordKey(chord, 0, true);
            while (root > 50)
            {
                root -= 12;
            }
            Note(at, hold, root, 0.7, MusicVoice.Bass);
            Note(at, hold, root + 12, 0.3, MusicVoice.Strings);
            // The harp climbs through the chord in eighths and turns back at the top.
            if (!closing)
            {
                int[] order = p.Beats == 3 ? [0, 1, 2, 3, 2, 1] : [0, 1, 2, 3, 4, 3, 2, 1];
                for (int i = 0; i < order.Length; i++)
                {
                    int t = order[i];
                    int k = ChordKey(chord, t % 3, true) + 12 * (t / 3);
                    while (k < 62)
                    {
                        k += 12;
                    }
                    Note(at + i * beat / 2, beat, k, i == 0 ? 0.5 : 0.36, MusicVoice.Harp);
                }
            }
            else
            {
                for (int t = 0; t < 4; t++)
                {
                    Note(at + t * 0.09, Bar, ChordKey(chord, t % 3, true) + 12 * (t / 3) + 12, 0.45, MusicVoice.Harp);
                }
            }
            if (b == 0 && section != 'I')
            {
                Note(at, Bar, root, section == 'B' ? 0.6 : 0.45, MusicVoice.Timpani);
            }
            if (section is 'A' or 'B')
            {
                Tune(section, b, at, chord, MusicVoice.Horn, section == 'B' ? 0.62 : 0.55, 7, answer);
            }
        }

        private void Edit(char section, int b, double at, int chord, bool last, bool answer)
        {
            bool closing = last && b == 3;
            var pad = Voice(chord, 57, 72);
            foreach (int k in pad)
            {
                Note(at, closing ? Bar * 1.5 : Bar, k, 0.22, MusicVoice.Strings);
            }
            int root = ChordKey(chord, 0, true);
            while (root > 52)
            {
                root -= 12;
            }
            int fifth = ChordKey(chord, 2, true);
            while (fifth > root + 12)
            {
                fifth -= 12;
            }
            while (fifth < root)
            {
                fifth += 12;
            }
            // Plucked bass: the root on one, the fifth on three, a pickup into the next bar.
            Note(at, beat * 1.5, root, 0.75, MusicVoice.Bass);
            if (!closing)
            {
                Note(at + 2 * beat, beat * 1.2, fifth, 0.6, MusicVoice.Bass);
                Note(at + 3.5 * beat, beat * 0.4, root + 12, 0.45, MusicVoice.Bass);
            }
            // The marimba's broken chord in eighths, rolling over the bar line.
            int[] pattern = [0, 2, 4, 2, 1, 3, 4, 3];
            int count = closing ? 1 : 8;
            for (int i = 0; i < count; i++)
            {
                int t = pattern[i];
                int k = ChordKey(chord, t % 3, true) + 12 * (t / 3);
                while (k < 64)
                {
                    k += 12;
                }
                Note(at + i * beat / 2, beat / 2, k, i % 2 == 0 ? 0.5 : 0.38, MusicVoice.Marimba);
            }
            if (section != 'I' && !closing)
            {
                for (int i = 0; i < 8; i++)
                {
                    Note(at + i * beat / 2, 0.05, 0, i % 2 == 1 ? 0.5 : 0.25, MusicVoice.Shaker);
                }
                Note(at, 0.3, root + 12, 0.35, MusicVoice.Taiko);
                Note(at + 2 * beat, 0.3, root + 12, 0.25, MusicVoice.Taiko);
            }
            if (section is 'A' or 'B')
            {
                Tune(section, b, at, chord, MusicVoice.Flute, 0.5, 14, answer);
            }
        }

        private void Battle(char section, int b, double at, int chord, bool last, bool answer)
        {
            bool closing = last && b == 3;
            int root = ChordKey(chord, 0, true);
            while (root > 47)
            {
                root -= 12;
            }
            if (closing)
            {
                // The last blow: everything on the tonic, ringing out.
                foreach (int k in Voice(chord, 52, 67))
                {
                    Note(at, Bar * 1.4, k, 0.8, MusicVoice.Brass);
                    Note(at, Bar * 1.6, k, 0.6, MusicVoice.Strings);
                }
                Note(at, Bar * 1.6, root, 0.9, MusicVoice.Bass);
                Note(at, Bar, root + 12, 0.9, MusicVoice.Timpani);
                Note(at, Bar, root + 12, 1.0, MusicVoice.Taiko);
                return;
            }
            // The low strings drive in sixteenths: root, root, fifth, root with an accent on every beat.
            int[] cell = [0, 0, 7, 0, 0, 12, 7, 0];
            double sixteenth = beat / 4;
            for (int i = 0; i < p.Beats * 4; i++)
            {
                int k = root + 12 + cell[i % cell.Length];
                double accent = i % 4 == 0 ? 0.75 : 0.5;
                if (section == 'I' && b < 2)
                {
                    accent *= 0.6 + 0.2 * b;
                }
                Note(at + i * sixteenth, sixteenth * 0.7, k, accent, MusicVoice.Spiccato);
            }
            Note(at, Bar, root, 0.8, MusicVoice.Bass);
            var chordKeys = Voice(chord, 52, 67);
            if (section == 'I')
            {
                foreach (int k in chordKeys)
                {
                    Note(at, Bar, k, 0.3 + 0.07 * b, MusicVoice.Strings);
                }
            }
            else
            {
                // Brass stabs on one and on the and of two.
                foreach (int k in chordKeys)
                {
                    Note(at, beat * 0.55, k, 0.7, MusicVoice.Brass);
                    if (b % 2 == 1)
                    {
                        Note(at + 1.5 * beat, beat * 0.9, k, 0.6, MusicVoice.Brass);
                    }
                }
            }
            // War drums: one, the and of two, three, four; the snare on two and four, rolling into each phrase.
            double[] hits = section == 'I' && b < 2 ? [0, 2] : [0, 1.5, 2, 3];
            foreach (double h in hits)
            {
                Note(at + h * beat, 0.4, root + 12, h == 0 ? 0.9 : 0.65, MusicVoice.Taiko);
            }
            if (section != 'I' || b >= 2)
            {
                Note(at + beat, 0.1, 0, 0.45, MusicVoice.Snare);
                Note(at + 3 * beat, 0.1, 0, 0.5, MusicVoice.Snare);
            }
            if (b == 3)
            {
                for (int i = 8; i < 16; i++)
                {
                    Note(at + i * sixteenth, 0.1, 0, 0.25 + 0.04 * (i - 8), MusicVoice.Snare);
                }
            }
            if (b == 0)
            {
                Note(at, Bar, root + 12, 0.8, MusicVoice.Timpani);
            }
            if (section is 'A' or 'B')
            {
                Tune(section, b, at, chord, section == 'A' ? MusicVoice.Horn : MusicVoice.Strings, section == 'A' ? 0.7 : 0.6,
                    section == 'A' ? 7 : 14, answer);
            }
        }

        // Bar b of the tune of a phrase, one octave above the tonic plus lift degrees. The same phrase letter always
        // plays the same tune; an answering repeat changes its last bar.
        private void Tune(char section, int b, double at, int chord, MusicVoice voice, double velocity, int lift, bool answer)
        {
            if (!tunes.TryGetValue(section, out var tune))
            {
                tunes[section] = tune = Compose(section);
            }
            foreach (var (noteAt, length, degree) in tune)
            {
                int noteBar = noteAt / (p.Beats * 4);
                if (noteBar != b)
                {
                    continue;
                }
                int d = degree;
                if (answer && b == 3 && d % 7 != 0)
                {
                    // The answer ends at home.
                    d = 7 * (int)Math.Floor(d / 7.0 + 0.5);
                }
                double t = at + (noteAt % (p.Beats * 4)) * beat / 4;
                int key = Key(d + lift) + (p.Minor && chord == 4 && ((d % 7) + 7) % 7 == 6 ? 1 : 0);
                Note(t, length * beat / 4 * 0.95, key, velocity * (noteAt % 4 == 0 ? 1 : 0.88), voice);
            }
        }

        // A four-bar tune: rhythms of quarter, half and eighth notes; chord tones on strong beats, steps between,
        // rising in the first half and falling to a held tonic or third at the end.
        private (int At, double Length, int Degree)[] Compose(char section)
        {
            int barSteps = p.Beats * 4;
            var rhythms = p.Mood switch
            {
                Mood.Battle => new[] { new[] { 8, 4, 4 }, new[] { 4, 4, 8 }, new[] { 12, 4 }, new[] { 6, 2, 8 } },
                Mood.Edit => new[] { new[] { 4, 2, 2, 4, 4 }, new[] { 2, 2, 4, 8 }, new[] { 6, 2, 4, 4 }, new[] { 4, 4, 2, 2, 4 } },
                _ => new[] { new[] { 8, 4, 4 }, new[] { 4, 4, 8 }, new[] { 12, 4 }, new[] { 6, 2, 4, 4 } },
            };
            if (p.Beats == 3)
            {
                rhythms = [[8, 4], [4, 4, 4], [6, 2, 4], [12]];
            }
            var progression = section == 'B' ? p.B : p.A;
            var tune = new List<(int, double, int)>();
            int degree = section == 'B' ? 4 : 2;
            for (int b = 0; b < 4; b++)
            {
                int[] rhythm = b == 3 ? [barSteps] : rhythms[(int)(r.Next() * rhythms.Length)];
                if (b == 3 && p.Beats == 4)
                {
                    rhythm = [4, 12];
                }
                int step = 0;
                int chord = progression[b];
                for (int i = 0; i < rhythm.Length; i++)
                {
                    bool strong = step % (p.Beats == 3 ? barSteps : 8) == 0;
                    if (b == 3 && i == rhythm.Length - 1)
                    {
                        // Land on the chord's root or third, whichever is nearer.
                        degree = Nearest(degree, [chord, chord + 2]);
                    }
                    else if (strong)
                    {
                        degree = Nearest(degree + (b < 2 ? 1 : -1), [chord, chord + 2, chord + 4]);
                    }
                    else
                    {
                        int move = r.Next() < 0.7 ? 1 : 2;
                        bool up = b < 2 ? r.Next() < 0.65 : r.Next() < 0.35;
                        degree += up ? move : -move;
                    }
                    degree = Math.Clamp(degree, -2, 9);
                    tune.Add((b * barSteps + step, rhythm[i], degree));
                    step += rhythm[i];
                }
            }
            return tune.ToArray();
        }

        // The tone of the chord (scale degrees, any octave) nearest to degree d.
        private static int Nearest(int d, int[] tones)
        {
            int best = d, bestDistance = int.MaxValue;
            foreach (int tone in tones)
            {
                for (int octave = -2; octave <= 2; octave++)
                {
                    int c = tone + 7 * octave;
                    int distance = Math.Abs(c - d);
                    if (distance < bestDistance)
                    {
                        best = c;
                        bestDistance = distance;
                    }
                }
            }
            return best;
        }
    }
}
