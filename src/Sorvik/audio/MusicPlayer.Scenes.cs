using Sorvik.Content;
using Sorvik.Engine.Audio;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Hosting;

namespace Sorvik.Audio;

/// <summary>The three moods of the generated music.</summary>
public enum MusicMood
{
    Menu = 0,
    Edit = 1,
    Battle = 2,
}

public sealed partial class MusicPlayer
{
    /// <summary>Generated tracks per mood ("audio/music/menu_1.wav" to "menu_3.wav", and so on).</summary>
    public const int TracksPerMood = 3;

    /// <summary>Seed of the shuffle stream in runs without a window (headless runs and tests repeat their order).</summary>
    public const uint DefaultShuffleSeed = 0x6D75_7331u;

    private static readonly object tracksGate = new();
    private static readonly AudioClip?[]?[] tracksByMood = new AudioClip?[3][];
    private static uint shuffleState;
    private static long tracksStarted;

    static MusicPlayer()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>Tracks started from a cycle since the last runtime reset (restarts after an interruption not counted).</summary>
    public static long TracksStarted => tracksStarted;

    /// <summary>Content path of track <paramref name="number"/> (1 to 3) of <paramref name="mood"/>.</summary>
    public static string TrackPath(MusicMood mood, int number) => $"audio/music/{mood.ToString().ToLowerInvariant()}_{number}.wav";

    /// <summary>
    /// The generated tracks of <paramref name="mood"/>, decoded once per process. A track that cannot be read logs
    /// one error naming its file and is left out; the others still play.
    /// </summary>
    public static AudioClip?[] LoadTracks(MusicMood mood)
    {
        lock (tracksGate)
        {
            if (tracksByMood[(int)mood] is { } known)
            {
                return known;
            }
            var tracks = new AudioClip?[TracksPerMood];
            if (ContentFolder.Exists)
            {
                for (int n = 1; n <= TracksPerMood; n++)
                {
                    string file = TrackPath(mood, n);
                    try
                    {
                        tracks[n - 1] = WavDecoder.Decode(Path.GetFileNameWithoutExtension(file), ContentFolder.ReadFile(file));
                    }
                    catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
                    {
                        Log.Error($"Music track '{file}' could not be loaded: {e.Message}");
                    }
                }
            }
            return tracksByMood[(int)mood] = tracks;
        }
    }

    /// <summary>Starts the shuffle stream again from <paramref name="seed"/> (0 counts as 1).</summary>
    public static void SeedShuffle(uint seed) => shuffleState = seed == 0 ? 1u : seed;

    /// <summary>
    /// Builds a music object named <paramref name="name"/> into the scene being built: a flat audio source on the
    /// mixer's music group and a player over <paramref name="tracks"/>.
    /// </summary>
    public static MusicPlayer BuildPlayer(string name, AudioClip?[] tracks, Transform? parent = null)
    {
        var owner = new SceneObject(name);
        if (parent is not null)
        {
            owner.Transform.SetParent(parent, false);
        }
        var source = owner.AddComponent<AudioSource>();
        source.SpatialBlend = 0f;
        source.Loop = false;
        source.PlayOnAwake = false;
        source.OutputAudioMixerGroup = GameAudioMixer.Current.Music;
        var player = owner.AddComponent<MusicPlayer>();
        player.aSource = source;
        player.clips = tracks;
        return player;
    }

    /// <summary>The main menu's music: one player over the menu tracks.</summary>
    public static MusicPlayer BuildMenuPlayer()
    {
        // Presentation ids: the music must not shift the ids of the units and props made after it.
        using (EngineObject.PresentationIds())
        {
            return BuildPlayer("MenuMusic", LoadTracks(MusicMood.Menu));
        }
    }

    /// <summary>
    /// A map scene's music: "Music" with a <see cref="MusicSwapper"/> over two players, "EditMusic" (the edit
    /// tracks, on in edit mode) and "BattleMusic" (the battle tracks, on while a battle runs). Call it once from
    /// the builder of every map scene.
    /// </summary>
    public static MusicSwapper BuildScenePlayers()
    {
        // Presentation ids: the music must not shift the ids of the units and props made after it.
        using var ids = EngineObject.PresentationIds();
        var root = new SceneObject("Music");
        // Built inactive, so the swapper first applies the mode when it is enabled with both objects set.
        root.SetActive(false);
        var edit = BuildPlayer("EditMusic", LoadTracks(MusicMood.Edit), root.Transform).SceneObject;
        var battle = BuildPlayer("BattleMusic", LoadTracks(MusicMood.Battle), root.Transform).SceneObject;
        var swapper = root.AddComponent<MusicSwapper>();
        swapper.editModeObj = edit;
        swapper.playModeObj = battle;
        root.SetActive(true);
        return swapper;
    }

    /// <summary>
    /// Adds the report's "musicTrack" (the clip an enabled player is playing, or null) and "musicTracksStarted"
    /// (tracks started from a cycle).
    /// </summary>
    public static void RegisterReportFields()
    {
        HostReport.Register("musicTrack", static () => PlayingTrackName());
        HostReport.Register("musicTracksStarted", static () => tracksStarted);
    }

    /// <summary>Name of the clip an enabled player's source plays, or null when no music plays.</summary>
    public static string? PlayingTrackName()
    {
        for (int i = 0; i < enabledPlayers.Count; i++)
        {
            var source = enabledPlayers[i].aSource;
            if (source is not null && source && source.Clip is not null && (source.IsPlaying || source.IsVirtual))
            {
                return source.Clip.Name;
            }
        }
        return null;
    }

    private static void CountStart(AudioClip? clip)
    {
        tracksStarted++;
        Log.Info($"Music: track '{clip?.Name}' starts.");
    }

    /// <summary>Uniform in 0..<paramref name="count"/> - 1 from the music's own stream (never the gameplay stream).</summary>
    private static int ShuffleIndex(int count)
    {
        if (shuffleState == 0)
        {
            // A player at the window hears a different order each launch; windowless runs repeat theirs.
            SeedShuffle(Application.HasWindow ? (uint)Environment.TickCount64 ^ 0x9E37_79B9u : DefaultShuffleSeed);
        }
        uint x = shuffleState;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        shuffleState = x;
        return (int)((ulong)x * (uint)count >> 32);
    }

    private static void ResetState()
    {
        enabledPlayers.Clear();
        shuffleState = 0;
        tracksStarted = 0;
    }
}
