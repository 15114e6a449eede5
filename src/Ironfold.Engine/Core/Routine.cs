using System.Collections;

namespace Ironfold.Engine.Core;

/// <summary>Something a timed routine can yield to wait on; it resumes once <see cref="KeepWaiting"/> is false.</summary>
public interface IYieldInstruction
{
    bool KeepWaiting { get; }
}

/// <summary>Waits a number of seconds of game time. A wait of 0 resumes in the next frame.</summary>
public sealed class WaitForSeconds(float seconds)
{
    // Shared by all worlds; bounded, as a length computed each time would otherwise fill it.
    private const int MaxShared = 256;
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<float, WaitForSeconds> Shared = new();

    public float Seconds { get; } = seconds;

    /// <summary>A wait of that length, shared (it cannot change): the same length made again costs nothing.</summary>
    public static WaitForSeconds Of(float seconds)
    {
        if (Shared.TryGetValue(seconds, out var wait)) return wait;
        wait = new WaitForSeconds(seconds);
        return Shared.Count < MaxShared ? Shared.GetOrAdd(seconds, wait) : wait;
    }
}

/// <summary>Waits until a condition holds, checked once a frame after Update.</summary>
public sealed class WaitUntil(Func<bool> condition) : IYieldInstruction
{
    public bool KeepWaiting => !condition();
}

/// <summary>
/// A running timed routine. Yield <c>null</c> or a <see cref="WaitForSeconds"/>, another
/// <see cref="Routine"/> (waits for its end), an <see cref="IEnumerator"/> (runs it as a nested
/// step) or an <see cref="IYieldInstruction"/>.
/// </summary>
public sealed class Routine
{
    private IEnumerator? current;
    private Stack<IEnumerator>? outer;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        current = body;
    }

    public Behaviour Owner { get; }

    /// <summary>True once the routine ran to its end or was stopped.</summary>
    public bool IsDone { get; private set; }

    internal double ResumeAt { get; private set; }
    internal int ResumeFrame { get; private set; }
    internal Routine? WaitingFor { get; private set; }
    internal IYieldInstruction? Instruction { get; private set; }

    /// <summary>True while it waits only for game time to reach <see cref="ResumeAt"/>.</summary>
    internal bool IsTimed => ResumeAt > 0 && WaitingFor is null && Instruction is null;

    /// <summary>Set when the world lists the routine, so the owner's count of live routines stays exact.</summary>
    internal bool Counted { get; set; }

    /// <summary>Stops the routine; it never resumes.</summary>
    public void Stop()
    {
        MarkDone();
        current = null;
        outer?.Clear();
        WaitingFor = null;
        Instruction = null;
    }

    internal bool IsDue(int frame, double now)
    {
        if (frame < ResumeFrame) return false;
        if (WaitingFor is { IsDone: false }) return false;
        if (Instruction is { KeepWaiting: true }) return false;
        return now >= ResumeAt;
    }

    /// <summary>Runs the routine up to its next yield.</summary>
    internal void Advance(GameTime time, EngineLog log)
    {
        while (!IsDone && current is not null)
        {
            bool more;
            try
            {
                more = current.MoveNext();
            }
            catch (Exception e) when (!UnrecoverableException.IsFatal(e))
            {
                // An error in one routine must not take the frame down with it.
                log.Error($"Routine of {Owner} failed: {e}");
                Stop();
                return;
            }
            if (!more)
            {
                current = outer is { Count: > 0 } ? outer.Pop() : null;
                continue;
            }
            object? yielded = current.Current;
            if (yielded is IEnumerator nested)
            {
                (outer ??= new Stack<IEnumerator>()).Push(current);
                current = nested;
                continue;
            }
            SetWait(yielded, time);
            return;
        }
        if (current is null) MarkDone();
    }

    private void MarkDone()
    {
        if (IsDone) return;
        IsDone = true;
        if (Counted) Owner.LiveRoutines--;
    }

    private void SetWait(object? yielded, GameTime time)
    {
        ResumeFrame = time.FrameCount + 1;
        ResumeAt = 0;
        WaitingFor = null;
        Instruction = null;
        if (yielded is null) return;
        switch (yielded)
        {
            case WaitForSeconds wait when wait.Seconds > 0f:
                // Counted from the frame's time, which the resume test reads: a wait begun inside a
                // physics step would otherwise count from the step's time and end up to a step early.
                ResumeAt = time.FrameTimeAsDouble + wait.Seconds;
                break;
            case Routine other:
                WaitingFor = other;
                break;
            case IYieldInstruction instruction:
                Instruction = instruction;
                break;
        }
    }
}
