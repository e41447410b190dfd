using System.Collections;

namespace Sorvik.Engine.Core;

/// <summary>
/// A check a component runs once after a delay of game time (a pause delays it), scheduled again as often as it
/// likes without allocating: two routine objects taken in turn (the check that fires may schedule the next one into
/// the other) around one reused wait, all made by <see cref="Prepare"/>. Main thread only.
/// </summary>
public sealed class GameTimeCheck
{
    private readonly Component owner;
    private readonly Action check;
    private readonly Routine?[] routines = new Routine?[2];
    private readonly DueWait wait;
    private int next;
    private Routine? pending;
    private bool prepared;

    /// <param name="owner">The component whose routines run the check.</param>
    /// <param name="check">What runs once the delay has passed.</param>
    /// <param name="slack">Clock rounding: a check due within this many seconds of now runs in this frame.</param>
    public GameTimeCheck(Component owner, Action check, float slack = 0f)
    {
        this.owner = owner;
        this.check = check;
        wait = new DueWait(this, slack);
    }

    /// <summary>Makes the routine objects now (ahead of a battle), so the first <see cref="Schedule"/> allocates nothing.</summary>
    public void Prepare()
    {
        if (prepared)
        {
            return;
        }
        for (int i = 0; i < routines.Length; i++)
        {
            routines[i] ??= owner.ReserveRoutine();
        }
        prepared = true;
    }

    /// <summary>Replaces a pending check with one that runs once <paramref name="delay"/> seconds of game time have passed.</summary>
    public void Schedule(float delay)
    {
        pending?.Stop();
        Prepare();
        wait.Arm(delay);
        next ^= 1;
        pending = routines[next] = owner.StartRoutine(wait, routines[next]);
    }

    /// <summary>Drops the pending check, if any.</summary>
    public void Stop()
    {
        pending?.Stop();
        pending = null;
    }

    // The body of each check: waits until the game clock reaches the time it was armed for (as a wait of that many
    // seconds would), then runs the check, which may arm it again for a routine of its own.
    private sealed class DueWait : IEnumerator
    {
        private readonly GameTimeCheck owner;
        private readonly WaitUntil due;
        private float dueAt;
        private int state;

        public DueWait(GameTimeCheck owner, float slack)
        {
            this.owner = owner;
            due = new WaitUntil(() => Time.GameTime >= dueAt - slack);
        }

        public object? Current => state == 1 ? due : null;

        public void Arm(float delay)
        {
            dueAt = Time.GameTime + delay;
            state = 0;
        }

        public bool MoveNext()
        {
            if (state == 0)
            {
                state = 1;
                return true;
            }
            if (state == 1)
            {
                state = 2;
                owner.pending = null;
                // This run ends here whether or not the check schedules the next one.
                owner.check();
            }
            return false;
        }

        public void Reset() => state = 0;
    }
}
