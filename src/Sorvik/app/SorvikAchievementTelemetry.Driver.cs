using System.Collections;
using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.App;

public static partial class SorvikAchievementTelemetry
{
    /// <summary>
    /// The persistent component that samples active play time once a second of real time while the store tracks
    /// <see cref="DayShiftAchievement"/>, samples and flushes when the application loses focus, is backgrounded
    /// or goes away, and runs queued last-one-standing checks a frame later. Made by <see cref="EnsureDriver"/>.
    /// </summary>
    public sealed class TelemetryDriver : Component
    {
        private readonly WaitForSecondsRealtime activePlaytimeDelay = new(1f);
        private readonly List<int> queuedRevisions = new(4);
        private readonly List<int> dueRevisions = new(4);
        private int queuedFrame = -1;
        private bool tracking;
        private bool focused = true;

        /// <summary>Real time of the last sample.</summary>
        public double lastActiveSampleAt { get; private set; }

        /// <summary>The sampling routine while it runs.</summary>
        public Routine? activePlaytimeRoutine { get; private set; }

        /// <summary>Checks one frame from now whether the battle of <paramref name="populationRevision"/> has one actor left.</summary>
        public void QueueLastOneStandingValidation(int populationRevision)
        {
            queuedRevisions.Add(populationRevision);
            queuedFrame = Time.FrameCount;
        }

        /// <inheritdoc />
        protected override void OnEnable()
        {
            Application.FocusChanged += OnFocusChanged;
            Application.PauseChanged += OnPauseChanged;
        }

        /// <inheritdoc />
        protected override void OnDisable()
        {
            Application.FocusChanged -= OnFocusChanged;
            Application.PauseChanged -= OnPauseChanged;
            if (tracking)
            {
                Sample();
                Flush();
            }
        }

        /// <inheritdoc />
        protected override void OnDestroy() => ForgetDriver(this);

        /// <inheritdoc />
        protected override void Update()
        {
            bool wanted = SteamProgress.ShouldTrackAchievement(DayShiftAchievement);
            if (wanted != tracking)
            {
                tracking = wanted;
                if (wanted)
                {
                    lastActiveSampleAt = Time.RealtimeSinceStartup;
                    activePlaytimeRoutine = StartRoutine(SampleEverySecond(), activePlaytimeRoutine);
                }
                else
                {
                    Sample();
                    StopRoutine(activePlaytimeRoutine);
                }
            }
            if (queuedRevisions.Count > 0 && Time.FrameCount > queuedFrame)
            {
                dueRevisions.Clear();
                dueRevisions.AddRange(queuedRevisions);
                queuedRevisions.Clear();
                for (int i = 0; i < dueRevisions.Count; i++)
                {
                    ValidateLastOneStanding(dueRevisions[i]);
                }
            }
        }

        private IEnumerator SampleEverySecond()
        {
            while (true)
            {
                yield return activePlaytimeDelay;
                Sample();
            }
        }

        private void Sample()
        {
            double now = Time.RealtimeSinceStartup;
            TickActivePlaytime(now - lastActiveSampleAt, focused);
            lastActiveSampleAt = now;
        }

        private void OnFocusChanged(bool hasFocus) => OnActivityChanged(hasFocus);

        private void OnPauseChanged(bool backgrounded) => OnActivityChanged(!backgrounded);

        private void OnActivityChanged(bool active)
        {
            if (!tracking)
            {
                focused = active;
                return;
            }
            if (active)
            {
                focused = true;
                lastActiveSampleAt = Time.RealtimeSinceStartup;
            }
            else
            {
                Sample();
                Flush();
                focused = false;
            }
        }
    }
}
