using System.Collections;

namespace Ironfold.Engine.Core;

public sealed partial class World
{
    private readonly PhaseList[] phases = new PhaseList[4];
    private readonly List<Behaviour> pendingStarts = [];
    private readonly List<Routine> routines = [];
    private readonly PriorityQueue<ScheduledCall, (double Due, long Seq)> scheduled = new(64);
    private readonly Predicate<Routine> routineIsDone = static r => r.IsDone;
    private long scheduleSeq;
    private bool routinesNeedCompaction;
    private bool routinesChanged;
    private int untimedRoutines;
    private double nextTimedResume = double.PositiveInfinity;

    /// <summary>Physics steps run in the last frame.</summary>
    public int StepsLastFrame { get; private set; }

    /// <summary>
    /// Runs one frame of <paramref name="realDelta"/> seconds of real time, in this order:
    /// systems' BeginFrame (input); time advances by min(realDelta, 1/3) × TimeScale; as many 0.02 s
    /// physics steps as the accumulated time allows, each being pending Starts, FixedUpdate, then the
    /// systems' FixedStep (simulation, poses, contacts); pending Starts; Update; timed routines;
    /// scheduled calls due; systems' Animate; LateUpdate; removal of destroyed objects; a requested
    /// scene load; systems' EndFrame. Drawing and the overlay pass are the host's, after this returns.
    /// </summary>
    public void Frame(float realDelta)
    {
        current = this;
        for (int si = 0; si < systems.Count; si++) systems[si].BeginFrame();
        Time.BeginFrame(realDelta);

        const double step = GameTime.FixedDeltaTime;
        int steps = 0;
        while (Time.Accumulator >= step - 1e-9)
        {
            Time.Accumulator -= step;
            Time.BeginFixedStep();
            RunPendingStarts();
            RunPhase(Phase.FixedUpdate);
            for (int si = 0; si < systems.Count; si++) systems[si].FixedStep(GameTime.FixedDeltaTime);
            Time.InFixedStep = false;
            steps++;
        }
        StepsLastFrame = steps;

        RunPendingStarts();
        RunPhase(Phase.Update);
        ResumeRoutines();
        RunScheduledCalls();
        RunDelayedDespawns();
        for (int si = 0; si < systems.Count; si++) systems[si].Animate(Time.DeltaTime);
        RunPhase(Phase.LateUpdate);
        ProcessDestroyQueue();
        ProcessSceneLoad();
        for (int si = 0; si < systems.Count; si++) systems[si].EndFrame();
    }

    /// <summary>The behaviours running in a phase, for systems that drive their own phase (the overlay).</summary>
    internal List<Behaviour> PhaseMembers(Phase phase) => phases[(int)phase].Begin();

    internal bool IsPhaseMember(Phase phase, Behaviour b) => phases[(int)phase].IsMember(b);

    private void RunPendingStarts()
    {
        if (pendingStarts.Count == 0) return;
        // Starts may create behaviours that need starting too: they are appended and reached here.
        for (int i = 0; i < pendingStarts.Count; i++)
        {
            var b = pendingStarts[i];
            b.StartPending = false;
            if (b.Started || !b.IsRunning) continue;
            b.Started = true;
            Guard(b, "Start", static x => x.Start());
        }
        pendingStarts.Clear();
    }

    private void RunPhase(Phase phase)
    {
        var member = phases[(int)phase];
        var list = member.Begin();
        int count = list.Count;
        int i = 0;
        // The try sits outside the loop so the common path stays a plain loop; a throw skips one call.
        while (i < count)
        {
            try
            {
                switch (phase)
                {
                    case Phase.FixedUpdate:
                        for (; i < count; i++)
                        {
                            var b = list[i];
                            if (b.Started && member.IsMember(b)) b.FixedUpdate();
                        }
                        break;
                    case Phase.Update:
                        for (; i < count; i++)
                        {
                            var b = list[i];
                            if (b.Started && member.IsMember(b)) b.Update();
                        }
                        break;
                    default:
                        for (; i < count; i++)
                        {
                            var b = list[i];
                            if (b.Started && member.IsMember(b)) b.LateUpdate();
                        }
                        break;
                }
            }
            catch (Exception e) when (!UnrecoverableException.IsFatal(e))
            {
                Log.Error($"{phase} of {list[i]} failed: {e}");
                i++;
            }
        }
    }

    // ---- timed routines ----

    internal Routine StartRoutine(Behaviour owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            Log.Warning($"Routine couldn't be started because the object '{owner.Name}' is inactive");
            routine.Stop();
            return routine;
        }
        routine.Advance(Time, Log);
        if (!routine.IsDone)
        {
            routine.Counted = true;
            owner.LiveRoutines++;
            routines.Add(routine);
            routinesChanged = true;
        }
        return routine;
    }

    internal void StopRoutines(Behaviour owner)
    {
        if (owner.LiveRoutines == 0) return;
        foreach (var r in routines)
        {
            if (r.Owner == owner && !r.IsDone)
            {
                r.Stop();
                routinesNeedCompaction = true;
            }
        }
    }

    /// <summary>Routines waiting or running, for diagnostics and tests.</summary>
    public int RoutineCount
    {
        get
        {
            int n = 0;
            foreach (var r in routines)
                if (!r.IsDone) n++;
            return n;
        }
    }

    private void ResumeRoutines()
    {
        double now = Time.TimeAsDouble;
        // Most frames nothing is due: skip the walk unless a routine polls every frame or a wait ran out.
        if (!routinesChanged && untimedRoutines == 0 && now < nextTimedResume) return;
        routinesChanged = false;
        untimedRoutines = 0;
        nextTimedResume = double.PositiveInfinity;

        // Routines started while resuming wait for the next frame: they already ran to their first yield.
        int frame = Time.FrameCount;
        int count = routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = routines[i];
            if (!r.IsDone && r.IsDue(frame, now)) r.Advance(Time, Log);
            if (r.IsDone)
            {
                routinesNeedCompaction = true;
                continue;
            }
            if (r.IsTimed) nextTimedResume = Math.Min(nextTimedResume, r.ResumeAt);
            else untimedRoutines++;
        }
        // Those started during the walk are counted at the next one.
        if (routines.Count > count) routinesChanged = true;
        if (routinesNeedCompaction)
        {
            routinesNeedCompaction = false;
            routines.RemoveAll(routineIsDone);
        }
    }

    // ---- scheduled calls ----

    // A delayed destroy names its object or component in Doomed instead of carrying a closure.
    private readonly record struct ScheduledCall(Component? Owner, int Generation, Action? Action, string? Method, float Repeat, object? Doomed = null);

    internal void Schedule(Component owner, Action action, float delay, float repeat) =>
        Enqueue(new ScheduledCall(owner, owner.InvokeGeneration, action, null, repeat), delay);

    internal void Schedule(Component owner, string methodName, float delay, float repeat)
    {
        if (Messages.FindParameterless(owner.GetType(), methodName) is null)
        {
            Log.Error($"Trying to Invoke method: {owner.GetType().Name}.{methodName} couldn't be called.");
            return;
        }
        Enqueue(new ScheduledCall(owner, owner.InvokeGeneration, null, methodName, repeat), delay);
    }

    private void ScheduleDestroy(object doomed, float delay) => Enqueue(new ScheduledCall(null, 0, null, null, 0f, doomed), delay);

    private void Enqueue(ScheduledCall call, float delay)
    {
        if (!float.IsFinite(delay) || delay < 0f) delay = 0f;
        if (call.Owner is { } owner) owner.PendingInvokes++;
        // From the frame's time, which the due test reads: a call scheduled inside a physics step would
        // otherwise run up to a step early, as a wait would.
        scheduled.Enqueue(call, (Time.FrameTimeAsDouble + delay, ++scheduleSeq));
    }

    private void RunScheduledCalls()
    {
        double now = Time.TimeAsDouble;
        while (scheduled.TryPeek(out var call, out var key) && key.Due <= now)
        {
            scheduled.Dequeue();
            var owner = call.Owner;
            if (owner is not null)
            {
                // Cancelled or destroyed owners drop their calls; inactive ones still get them.
                if (owner.IsDestroyed || owner.InvokeGeneration != call.Generation) continue;
                owner.PendingInvokes--;
            }
            try
            {
                if (call.Doomed is SceneObject doomedObject) Destroy(doomedObject);
                else if (call.Doomed is Component doomedComponent) Destroy(doomedComponent);
                else if (call.Action is not null) call.Action();
                else if (owner is not null && call.Method is not null) Messages.FindParameterless(owner.GetType(), call.Method)!(owner);
            }
            catch (Exception e) when (!UnrecoverableException.IsFatal(e))
            {
                Log.Error($"Scheduled call of {owner?.ToString() ?? "the world"} failed: {e.InnerException ?? e}");
            }
            if (call.Repeat > 0f && owner is not null && !owner.IsDestroyed && owner.InvokeGeneration == call.Generation)
            {
                owner.PendingInvokes++;
                scheduled.Enqueue(call, (key.Due + call.Repeat, ++scheduleSeq));
            }
        }
    }
}
