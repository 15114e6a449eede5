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
    public float Seconds { get; } = seconds;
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
    private readonly Stack<IEnumerator> stack = new();

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    public Behaviour Owner { get; }

    /// <summary>True once the routine ran to its end or was stopped.</summary>
    public bool IsDone { get; private set; }

    internal double ResumeAt { get; private set; }
    internal int ResumeFrame { get; private set; }
    internal Routine? WaitingFor { get; private set; }
    internal IYieldInstruction? Instruction { get; private set; }

    /// <summary>Stops the routine; it never resumes.</summary>
    public void Stop()
    {
        MarkDone();
        stack.Clear();
        WaitingFor = null;
        Instruction = null;
    }

    internal bool IsDue(GameTime time)
    {
        if (time.FrameCount < ResumeFrame) return false;
        if (WaitingFor is { IsDone: false }) return false;
        if (Instruction is { KeepWaiting: true }) return false;
        return time.TimeAsDouble >= ResumeAt;
    }

    /// <summary>Runs the routine up to its next yield.</summary>
    internal void Advance(GameTime time, EngineLog log)
    {
        while (!IsDone && stack.Count > 0)
        {
            IEnumerator top = stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                // An error in one routine must not take the frame down with it.
                log.Error($"Routine of {Owner} failed: {e}");
                Stop();
                return;
            }
            if (!more)
            {
                stack.Pop();
                continue;
            }
            if (top.Current is IEnumerator nested && top.Current is not Routine)
            {
                stack.Push(nested);
                continue;
            }
            SetWait(top.Current, time);
            return;
        }
        if (stack.Count == 0) MarkDone();
    }

    /// <summary>Set when the world lists the routine, so the owner's count of live routines stays exact.</summary>
    internal bool Counted { get; set; }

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
        switch (yielded)
        {
            case WaitForSeconds wait when wait.Seconds > 0f:
                ResumeAt = time.TimeAsDouble + wait.Seconds;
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
