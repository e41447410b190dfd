/*
 * Steps the engine through fixed 60 Hz frames and checks when music starts, repeats, recovers from
 * interruptions and switches between editing and battle. Tests build a player from silent clips,
 * advance it with RunUntil or Starts, then compare times read from the shared clock field.
 * MusicPlayer.TracksStarted is static, so exact counts such as 1 or 2 hold only because the engine
 * is reset before and after a test. Interruptions are imitated by stopping the player's source by
 * hand and then raising the event that should bring the music back.
 */
using Sorvik.Audio;
using Sorvik.Core;
using Sorvik.Engine.Audio;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.Tests.Audio;

/// <summary>Music players and the edit/battle swapper, driven through real frames on the null device.</summary>
public sealed class MusicPlayerTests : IDisposable
{
    /// <summary>
    /// Timing checks allow 1.5 of these steps, or 0.025 s, because a change is only noticed at the
    /// end of a frame.
    /// </summary>
    private const float Dt = 1f / 60f;
    /// <summary>
    /// Sum of the steps run so far. It ignores Time.TimeScale and keeps growing while the
    /// application is backgrounded, so differences between two readings measure real time.
    /// </summary>
    private float clock;

    /// <summary>
    /// The reset comes first, so that the log switches and the audio engine set up after it are not
    /// undone.
    /// </summary>
    public MusicPlayerTests()
    {
        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
        Log.FileEnabled = false;
        AudioEngine.EnsureInstalled();
    }

    public void Dispose() => EngineRuntime.Reset();

    /// <summary>
    /// Silence at 1000 samples a second, which keeps even a 30 s clip down to 30,000 floats. Only
    /// length and name matter to these tests.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => AudioClip.Create(name, new float[(int)(seconds * 1000)], 1, 1000);

    private static MusicPlayer Player(params AudioClip?[] clips) => MusicPlayer.BuildPlayer("Music", clips);

    private void Frame()
    {
        clock += Dt;
        FrameLoop.RunFrame(Dt, clock);
    }

    /// <summary>Runs frames until <paramref name="done"/> holds (true) or <paramref name="seconds"/> of real time pass (false).</summary>
    private bool RunUntil(Func<bool> done, float seconds)
    {
        // The condition is tested after a frame, not before the first one, so at least one frame
        // passes even if it already holds. A condition of "false" simply lets the given time go
        // by.
        for (int i = 0; i < (int)(seconds / Dt); i++)
        {
            Frame();
            if (done())
            {
                return true;
            }
        }
        return false;
    }

    // Every start of a new track, in order, while frames run.
    private List<string> Starts(MusicPlayer player, float seconds)
    {
        var starts = new List<string>();
        // Reading the counter before the first frame leaves out tracks started earlier. The
        // counter is shared by all players, so this works only with a single player running.
        long seen = MusicPlayer.TracksStarted;
        for (int i = 0; i < (int)(seconds / Dt); i++)
        {
            Frame();
            if (MusicPlayer.TracksStarted != seen)
            {
                seen = MusicPlayer.TracksStarted;
                // The name is read in the frame the counter moved, while the source still holds
                // the clip that was just started.
                starts.Add(player.aSource!.Clip!.Name);
            }
        }
        return starts;
    }

    [Fact]
    public void Three_clips_play_all_three_each_cycle_and_no_cycle_opens_with_the_last_one()
    {
        var player = Player(Clip("A", 0.5f), Clip("B", 0.5f), Clip("C", 0.5f));
        Assert.Equal(MusicPriority(), player.aSource!.Priority);
        // Taken after the player is built and compared after the run, so draws made while frames
        // run would show as a changed state.
        var gameplay = GameRandom.CurrentState;
        // 0.3 s start delay, then 0.5 s of track and 1.0 s of silence per track: 30 cycles in 136 s.
        var starts = Starts(player, 136f);
        // One track and its gap take 1.5 s, so 136 s gives about 90 starts. The floor of 60 leaves
        // room for frame rounding and still covers 20 full cycles.
        Assert.True(starts.Count >= 60, $"{starts.Count} starts");
        // Steps by whole cycles and leaves out an unfinished one at the end. Sorting the three
        // names checks that each clip occurs once, whatever the order.
        for (int cycle = 0; cycle + 3 <= starts.Count; cycle += 3)
        {
            Assert.Equal(new[] { "A", "B", "C" }, starts.Skip(cycle).Take(3).Order());
        }
        // Within a cycle the names are already known to differ, so a repeat here could only be the
        // last clip of one cycle opening the next.
        for (int i = 1; i < starts.Count; i++)
        {
            Assert.NotEqual(starts[i - 1], starts[i]);
        }
        // The shuffle draws from the music's own stream, never the battle's.
        Assert.Equal(gameplay, GameRandom.CurrentState);
        // The shuffle does vary the order from cycle to cycle.
        Assert.True(Enumerable.Range(0, starts.Count / 3).Select(c => string.Concat(starts.Skip(3 * c).Take(3))).Distinct().Count() > 1);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void The_gap_between_tracks_is_one_second_of_real_time_whatever_the_time_scale(float timeScale)
    {
        var player = Player(Clip("only", 1f));
        Assert.True(RunUntil(() => player.aSource!.IsPlaying, 1f));
        // Changed only once the track is playing, so the start delay runs at normal speed. At
        // scale 0 both the end of the track and the gap must still come.
        Time.TimeScale = timeScale;
        Assert.True(RunUntil(() => !player.aSource!.IsPlaying, 1.5f));
        float ended = clock;
        Assert.True(RunUntil(() => player.aSource!.IsPlaying, 3f));
        // Both ends are seen on frame boundaries, so the measured gap may lie between 0.975 and
        // 1.025 s.
        Assert.InRange(clock - ended, 1f - 1.5f * Dt, 1f + 1.5f * Dt);
        Assert.Equal(2, MusicPlayer.TracksStarted);
    }

    [Fact]
    public void After_a_device_change_the_interrupted_clip_restarts_within_a_tenth_of_a_second()
    {
        var player = Player(Clip("long", 30f), Clip("other", 30f));
        Assert.True(RunUntil(() => player.aSource!.IsPlaying, 1f));
        // Moves two seconds into a 30 s clip, so the stop that follows is an interruption and not
        // a natural end.
        RunUntil(() => false, 2f);
        var playing = player.aSource!.Clip;
        // The new output drops the voice.
        player.aSource.Stop();
        // Opening another device is the signal under test; the stopped source alone does not say
        // why it went quiet.
        AudioEngine.OpenDevice(new NullAudioDevice());
        float changed = clock;
        Assert.True(RunUntil(() => player.aSource.IsPlaying, 0.5f));
        Assert.InRange(clock - changed, 0f, 0.1f + 1.5f * Dt);
        Assert.Same(playing, player.aSource.Clip);
        // Still 1: resuming the interrupted clip does not count as starting a new track.
        Assert.Equal(1, MusicPlayer.TracksStarted);
    }

    [Fact]
    public void The_audio_controllers_recovery_attempt_restarts_the_music()
    {
        AudioController.Build(new SceneObject("AudioController"));
        var player = Player(Clip("long", 30f), Clip("other", 30f));
        Assert.True(RunUntil(() => player.aSource!.IsPlaying, 1f));
        var playing = player.aSource!.Clip;
        player.aSource.Stop();
        // Scheduling one attempt and then calling the recovery directly makes it happen now, so
        // the wait is measured from the attempt itself.
        AudioController.instance!.ScheduleAudioRecovery(1);
        AudioController.instance.RecoverAudioPlayback();
        float attempt = clock;
        Assert.True(RunUntil(() => player.aSource.IsPlaying, 0.5f));
        Assert.InRange(clock - attempt, 0f, 0.1f + 1.5f * Dt);
        Assert.Same(playing, player.aSource.Clip);
    }

    [Fact]
    public void After_a_pause_the_interrupted_clip_restarts_and_nothing_moves_while_paused()
    {
        var player = Player(Clip("long", 30f), Clip("other", 30f));
        Assert.True(RunUntil(() => player.aSource!.IsPlaying, 1f));
        var playing = player.aSource!.Clip;
        Application.SetBackgrounded(true);
        player.aSource.Stop();
        // The clock field runs on during the pause, so the restart is timed from the moment of
        // resuming.
        RunUntil(() => false, 3f);
        Assert.False(player.aSource.IsPlaying);
        Application.SetBackgrounded(false);
        float resumed = clock;
        Assert.True(RunUntil(() => player.aSource.IsPlaying, 0.5f));
        Assert.InRange(clock - resumed, 0f, 0.1f + 1.5f * Dt);
        Assert.Same(playing, player.aSource.Clip);
    }

    [Fact]
    public void A_refused_start_is_retried_every_tenth_of_a_second_with_the_same_track()
    {
        var player = Player(Clip("A", 5f), Clip("B", 5f));
        // A disabled source refuses to start, like a device with no voice to give.
        player.aSource!.Enabled = false;
        // Twice the 0.3 s start delay, so the first start has been tried and refused before the
        // flags are read.
        RunUntil(() => false, 0.6f);
        Assert.True(player.queuedTrackAwaitingStart);
        Assert.True(player.playbackRecoveryRequested);
        var queued = player.aSource.Clip;
        player.aSource.Enabled = true;
        float allowed = clock;
        Assert.True(RunUntil(() => player.aSource.IsPlaying, 0.5f));
        Assert.InRange(clock - allowed, 0f, 0.1f + 1.5f * Dt);
        Assert.Same(queued, player.aSource.Clip);
        Assert.Same(queued, player.lastClip);
        // Two clips went in and one is left in the queue, so the repeated attempts kept the drawn
        // track and took no second one.
        Assert.Single(player.clip_ordered);
        Assert.Equal(1, MusicPlayer.TracksStarted);
    }

    [Fact]
    public void A_player_without_clips_plays_nothing()
    {
        // Two ways of having nothing to play: an empty array, and an array holding only null
        // clips, which must not reach the play order.
        var none = Player();
        var missing = Player(null, null);
        RunUntil(() => false, 5f);
        Assert.False(none.aSource!.IsPlaying);
        Assert.False(missing.aSource!.IsPlaying);
        Assert.Empty(missing.clip_ordered);
        Assert.Equal(0, MusicPlayer.TracksStarted);
        Assert.Null(MusicPlayer.PlayingTrackName());
    }

    [Fact]
    public void The_swapper_switches_the_music_in_the_frame_the_edit_mode_changes()
    {
        var swapper = MusicPlayer.BuildScenePlayers();
        var edit = swapper.editModeObj!;
        var battle = swapper.playModeObj!;
        // The first frame lets the swapper apply the starting mode before the objects are
        // compared.
        Frame();
        Assert.True(edit.ActiveSelf);
        Assert.False(battle.ActiveSelf);
        // A component stepping after the swapper's update changes the mode: the music still switches this frame.
        var toggler = new SceneObject("Toggler").AddComponent<ModeToggler>();
        Frame();
        Assert.True(edit.ActiveSelf);
        toggler.enterBattle = true;
        // The toggler leaves edit mode inside this frame, and the objects must already have
        // swapped when it ends. A swap made only in the swapper's own Update would come one frame
        // late.
        Frame();
        Assert.False(GameState.isEditing);
        Assert.False(edit.ActiveSelf);
        Assert.True(battle.ActiveSelf);
        // This time the mode changes between frames, the simpler case, and the next frame must
        // switch back.
        GameState.EnableEditingMode();
        Frame();
        Assert.True(edit.ActiveSelf);
        Assert.False(battle.ActiveSelf);
    }

    [Fact]
    public void The_generated_tracks_load_for_every_mood()
    {
        foreach (var mood in Enum.GetValues<MusicMood>())
        {
            var tracks = MusicPlayer.LoadTracks(mood);
            Assert.Equal(MusicPlayer.TracksPerMood, tracks.Length);
            Assert.All(tracks, t => Assert.InRange(t!.Length, 60f, 90f));
            Assert.Equal(3, tracks.Select(t => t!.Name).Distinct().Count());
        }
    }

    /// <summary>
    /// Asked of the priority policy instead of written as a number, so the test follows a change in
    /// the policy.
    /// </summary>
    private static int MusicPriority() => AudioVoicePriorityPolicy.GetPriority(AudioVoiceCategory.Music);

    private sealed class ModeToggler : Component
    {
        public bool enterBattle;

        protected override void Update()
        {
            // The flag is cleared as it is used, so one request leaves edit mode once and does not
            // undo the later return to it.
            if (enterBattle)
            {
                enterBattle = false;
                GameState.DisableEditingMode();
            }
        }
    }
}
