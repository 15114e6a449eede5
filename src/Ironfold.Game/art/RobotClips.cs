using System.Numerics;
using Ironfold.Engine.Animation;
using Ironfold.Engine.Core;

/// <summary>
/// The walking robots' motion: looping "idle", "walking" and "running" clips keyframed on the joint
/// pivots that <see cref="RobotArt"/> and <see cref="MachineArt.EnemyRobot"/> share ("Hips", "Torso",
/// "Head", "ShoulderL/R", "ElbowL/R" where present, "HipL/R", "KneeL/R"), and a state machine over
/// them driven by the bool parameters "isWalking" and "isRunning".
/// </summary>
/// <remarks>
/// Clips animate relative to the rest pose of the model they are made for, read from it the first
/// time; call <see cref="For"/> on a model in its built pose. Every clip keys the same joints, so a
/// blend between any two of them never leaves a limb behind in the pose of the clip faded out.
/// Clips and controllers are shared data: one set per world for each rig and place of the model.
/// </remarks>
public static class RobotClips
{
    /// <summary>Clip names, as the player robot's animation driver cross-fades to them.</summary>
    public const string IdleClip = "idle";
    public const string WalkClip = "walking";
    public const string RunClip = "running";

    /// <summary>State names of the controller.</summary>
    public const string IdleState = "Idle";
    public const string WalkState = "Walk";
    public const string RunState = "Run";

    /// <summary>Bool parameters of the controller: walking, and running (which wins over walking).</summary>
    public const string IsWalking = "isWalking";
    public const string IsRunning = "isRunning";

    /// <summary>Seconds every transition of the controller blends.</summary>
    public const float BlendSeconds = 0.25f;

    private const int KeysPerCycle = 16;

    /// <summary>The clips and controller of one rig, and the ground speeds at which its feet do not slide.</summary>
    public sealed class Set
    {
        internal Set(AnimationClip idle, AnimationClip walk, AnimationClip run, AnimatorController controller, float walkSpeed, float runSpeed)
        {
            Idle = idle;
            Walk = walk;
            Run = run;
            Controller = controller;
            WalkSpeed = walkSpeed;
            RunSpeed = runSpeed;
        }

        public AnimationClip Idle { get; }
        public AnimationClip Walk { get; }
        public AnimationClip Run { get; }

        /// <summary>"Idle" ↔ "Walk" on "isWalking", either → "Run" while "isRunning"; starts in "Idle".</summary>
        public AnimatorController Controller { get; }

        /// <summary>Units per second the walk cycle covers: give a walking agent this speed.</summary>
        public float WalkSpeed { get; }

        /// <summary>Units per second the run cycle covers.</summary>
        public float RunSpeed { get; }
    }

    /// <summary>
    /// The set for a robot whose animator or clip player sits on <paramref name="animated"/> and whose
    /// joints hang under <paramref name="model"/> (the object <c>RobotArt.Build</c> or
    /// <c>MachineArt.EnemyRobot</c> returned; <paramref name="animated"/> itself when null).
    /// </summary>
    public static Set For(SceneObject animated, SceneObject? model = null)
    {
        model ??= animated;
        var log = animated.World?.Log ?? World.Current?.Log;
        string? prefix = PathBelow(animated, model);
        if (prefix is null)
        {
            log?.Warning($"RobotClips: '{model.Name}' is not below '{animated.Name}'; animating '{animated.Name}' as the model");
            model = animated;
            prefix = "";
        }
        var rig = Rig.Read(model.Transform, prefix);
        if (rig.Missing.Count > 0)
            log?.Warning($"RobotClips: '{model.Name}' has no joint {string.Join(", ", rig.Missing)}; those joints stay still");

        var cache = animated.World is { } world ? Cache.Of(world) : null;
        var key = rig.Key();
        if (cache is not null && cache.Sets.TryGetValue(key, out var known)) return known;
        var set = Build(rig);
        cache?.Sets.Add(key, set);
        return set;
    }

    /// <summary>Adds an <see cref="Animator"/> running the set's controller to <paramref name="animated"/>.</summary>
    public static Animator AddAnimator(SceneObject animated, SceneObject? model = null)
    {
        var set = For(animated, model);
        var animator = animated.AddComponent<Animator>();
        animator.Controller = set.Controller;
        return animator;
    }

    /// <summary>Adds an <see cref="Animation"/> clip player holding "idle", "walking" and "running", playing "idle" when enabled.</summary>
    public static Animation AddClipPlayer(SceneObject animated, SceneObject? model = null)
    {
        var set = For(animated, model);
        var player = animated.AddComponent<Animation>();
        player.AddClip(set.Idle);
        player.AddClip(set.Walk);
        player.AddClip(set.Run);
        player.DefaultClip = set.Idle;
        player.PlayAutomatically = true;
        return player;
    }

    private static Set Build(Rig rig)
    {
        var walk = Cycle(rig, WalkClip, Gait.Walk);
        var run = Cycle(rig, RunClip, Gait.Run);
        var idle = Idle(rig);
        var c = new AnimatorController("Robot");
        c.AddBool(IsWalking);
        c.AddBool(IsRunning);
        c.AddState(IdleState, idle);
        c.AddState(WalkState, walk);
        c.AddState(RunState, run);
        c.AddTransition(IdleState, RunState, BlendSeconds).When(IsRunning);
        c.AddTransition(IdleState, WalkState, BlendSeconds).When(IsWalking).When(IsRunning, false);
        c.AddTransition(WalkState, RunState, BlendSeconds).When(IsRunning);
        c.AddTransition(WalkState, IdleState, BlendSeconds).When(IsWalking, false).When(IsRunning, false);
        c.AddTransition(RunState, WalkState, BlendSeconds).When(IsRunning, false).When(IsWalking);
        c.AddTransition(RunState, IdleState, BlendSeconds).When(IsRunning, false).When(IsWalking, false);
        c.DefaultState = IdleState;
        return new Set(idle, walk, run, c, Gait.Walk.GroundSpeed(rig.LegLength), Gait.Run.GroundSpeed(rig.LegLength));
    }

    /// <summary>How a stride moves each joint, in degrees and units; phase 0 has both legs under the body.</summary>
    private sealed record Gait(float Period, float HipSwing, float KneeSwing, float KneeStance, float Bob, float Lean,
        float ShoulderSwing, float ElbowBend, float ElbowSwing, float HipsYaw, float HipsRoll, float Sway, float Flight)
    {
        public static readonly Gait Walk = new(1.0f, 25f, 48f, 6f, 0.045f, 4f, 20f, 14f, 16f, 6f, 2.5f, 0.035f, 1f);
        public static readonly Gait Run = new(0.66f, 36f, 85f, 16f, 0.08f, 13f, 38f, 70f, 20f, 9f, 3f, 0.02f, 1.1f);

        /// <summary>
        /// A stance foot sweeps back 2·L·sin(swing) in half a cycle, so the body travels that far per
        /// step; the run adds a little for the moment both feet are off the ground.
        /// </summary>
        public float GroundSpeed(float legLength)
        {
            float step = 2f * legLength * MathF.Sin(HipSwing * GameMath.Deg2Rad);
            return step * 2f / Period * Flight;
        }
    }

    private static AnimationClip Cycle(Rig rig, string name, Gait g)
    {
        var clip = new AnimationClip(name, WrapMode.Loop);
        int n = KeysPerCycle;
        var hips = new Keyframe<Vector3>[n + 1];
        var hipsTurn = new Keyframe<Quaternion>[n + 1];
        var torso = new Keyframe<Quaternion>[n + 1];
        var head = new Keyframe<Quaternion>[n + 1];
        var hip = new Keyframe<Quaternion>[2][];
        var knee = new Keyframe<Quaternion>[2][];
        var shoulder = new Keyframe<Quaternion>[2][];
        var elbow = new Keyframe<Quaternion>[2][];
        for (int s = 0; s < 2; s++)
        {
            hip[s] = new Keyframe<Quaternion>[n + 1];
            knee[s] = new Keyframe<Quaternion>[n + 1];
            shoulder[s] = new Keyframe<Quaternion>[n + 1];
            elbow[s] = new Keyframe<Quaternion>[n + 1];
        }
        for (int k = 0; k <= n; k++)
        {
            // The last key repeats the first, so the loop closes without a jump.
            float phase = (k % n) / (float)n * MathF.Tau;
            float t = k / (float)n * g.Period;
            float sin = MathF.Sin(phase), cos = MathF.Cos(phase);
            // Highest with the legs under the body, lowest with them spread.
            float lift = MathF.Cos(2f * phase);
            hips[k] = new(t, rig.HipsPosition + new Vector3(g.Sway * sin, g.Bob * lift, 0f));
            hipsTurn[k] = new(t, rig.Rest(Joint.Hips, 0f, g.HipsYaw * sin, -g.HipsRoll * sin));
            // The chest turns against the hips, and dips a little as the body comes down on a foot.
            torso[k] = new(t, rig.Rest(Joint.Torso, g.Lean - 1.5f * lift, -1.6f * g.HipsYaw * sin, g.HipsRoll * sin));
            // The head steadies itself against the body's bob and twist.
            head[k] = new(t, rig.Rest(Joint.Head, 1.2f * lift - g.Lean * 0.5f, 0.6f * g.HipsYaw * sin, 0f));
            for (int s = 0; s < 2; s++)
            {
                // Left leg forward (negative pitch) in the first half of the cycle, right leg in the second.
                float side = s == 0 ? 1f : -1f;
                float swing = side * sin;
                float forwardSwing = side * cos;
                hip[s][k] = new(t, rig.Rest(s == 0 ? Joint.HipL : Joint.HipR, -g.HipSwing * swing, 0f, 0f));
                // The knee folds while its leg swings through, and takes the body's weight slightly bent.
                float swingPhase = MathF.Max(0f, forwardSwing);
                knee[s][k] = new(t, rig.Rest(s == 0 ? Joint.KneeL : Joint.KneeR, g.KneeStance + g.KneeSwing * swingPhase * swingPhase, 0f, 0f));
                // Each arm swings with the opposite leg.
                shoulder[s][k] = new(t, rig.Rest(s == 0 ? Joint.ShoulderL : Joint.ShoulderR, g.ShoulderSwing * swing, 0f, side * -3f));
                elbow[s][k] = new(t, rig.Rest(s == 0 ? Joint.ElbowL : Joint.ElbowR, -(g.ElbowBend + g.ElbowSwing * MathF.Max(0f, -swing)), 0f, 0f));
            }
        }
        rig.AddPosition(clip, Joint.Hips, hips);
        rig.AddRotation(clip, Joint.Hips, hipsTurn);
        rig.AddRotation(clip, Joint.Torso, torso);
        rig.AddRotation(clip, Joint.Head, head);
        for (int s = 0; s < 2; s++)
        {
            rig.AddRotation(clip, s == 0 ? Joint.HipL : Joint.HipR, hip[s]);
            rig.AddRotation(clip, s == 0 ? Joint.KneeL : Joint.KneeR, knee[s]);
            rig.AddRotation(clip, s == 0 ? Joint.ShoulderL : Joint.ShoulderR, shoulder[s]);
            rig.AddRotation(clip, s == 0 ? Joint.ElbowL : Joint.ElbowR, elbow[s]);
        }
        return clip;
    }

    /// <summary>Standing: slow breathing, weight settling, a look around.</summary>
    private static AnimationClip Idle(Rig rig)
    {
        const float period = 3.2f;
        var clip = new AnimationClip(IdleClip, WrapMode.Loop);
        int n = KeysPerCycle;
        var hips = new Keyframe<Vector3>[n + 1];
        var hipsTurn = new Keyframe<Quaternion>[n + 1];
        var torso = new Keyframe<Quaternion>[n + 1];
        var head = new Keyframe<Quaternion>[n + 1];
        var limbs = new Keyframe<Quaternion>[8][];
        for (int j = 0; j < limbs.Length; j++) limbs[j] = new Keyframe<Quaternion>[n + 1];
        for (int k = 0; k <= n; k++)
        {
            float phase = (k % n) / (float)n * MathF.Tau;
            float t = k / (float)n * period;
            float breath = MathF.Sin(phase);
            // Two harmonics, so the look around does not simply follow the breathing.
            float look = MathF.Sin(phase + 0.7f) * 0.7f + MathF.Sin(2f * phase) * 0.3f;
            hips[k] = new(t, rig.HipsPosition + new Vector3(0f, -0.012f + 0.012f * breath, 0f));
            hipsTurn[k] = new(t, rig.Rest(Joint.Hips, 0f, 0f, 0.8f * MathF.Sin(phase + 1f)));
            torso[k] = new(t, rig.Rest(Joint.Torso, -1.5f * breath, 0f, 0f));
            head[k] = new(t, rig.Rest(Joint.Head, 2f * breath, 9f * look, 0f));
            for (int s = 0; s < 2; s++)
            {
                float side = s == 0 ? 1f : -1f;
                limbs[s * 4 + 0][k] = new(t, rig.Rest(s == 0 ? Joint.HipL : Joint.HipR, -2f, 0f, side * -1.5f));
                limbs[s * 4 + 1][k] = new(t, rig.Rest(s == 0 ? Joint.KneeL : Joint.KneeR, 4f + 1.5f * breath, 0f, 0f));
                limbs[s * 4 + 2][k] = new(t, rig.Rest(s == 0 ? Joint.ShoulderL : Joint.ShoulderR, 3f + 1.5f * breath, 0f, side * (-4f - 1.5f * breath)));
                limbs[s * 4 + 3][k] = new(t, rig.Rest(s == 0 ? Joint.ElbowL : Joint.ElbowR, -12f - 2f * breath, 0f, 0f));
            }
        }
        rig.AddPosition(clip, Joint.Hips, hips);
        rig.AddRotation(clip, Joint.Hips, hipsTurn);
        rig.AddRotation(clip, Joint.Torso, torso);
        rig.AddRotation(clip, Joint.Head, head);
        for (int s = 0; s < 2; s++)
        {
            rig.AddRotation(clip, s == 0 ? Joint.HipL : Joint.HipR, limbs[s * 4 + 0]);
            rig.AddRotation(clip, s == 0 ? Joint.KneeL : Joint.KneeR, limbs[s * 4 + 1]);
            rig.AddRotation(clip, s == 0 ? Joint.ShoulderL : Joint.ShoulderR, limbs[s * 4 + 2]);
            rig.AddRotation(clip, s == 0 ? Joint.ElbowL : Joint.ElbowR, limbs[s * 4 + 3]);
        }
        return clip;
    }

    /// <summary>Where a joint is from the model root; the elbows are missing on the enemy robot.</summary>
    private enum Joint { Hips, Torso, Head, ShoulderL, ShoulderR, ElbowL, ElbowR, HipL, HipR, KneeL, KneeR }

    private static readonly string[] JointPaths =
    [
        "Hips", "Hips/Torso", "Hips/Torso/Head", "Hips/Torso/ShoulderL", "Hips/Torso/ShoulderR",
        "Hips/Torso/ShoulderL/ElbowL", "Hips/Torso/ShoulderR/ElbowR", "Hips/HipL", "Hips/HipR", "Hips/HipL/KneeL", "Hips/HipR/KneeR",
    ];

    /// <summary>The rest pose of a model's joints, and the paths to them from the animated object.</summary>
    private sealed class Rig
    {
        private readonly string prefix;
        private readonly Quaternion[] rest = new Quaternion[JointPaths.Length];
        private readonly bool[] present = new bool[JointPaths.Length];

        private Rig(string prefix) => this.prefix = prefix;

        public Vector3 HipsPosition { get; private set; } = new(0f, 1f, 0f);

        /// <summary>From the hip joint down to the soles, which stand at the model's origin.</summary>
        public float LegLength { get; private set; } = 0.95f;

        public List<string> Missing { get; } = [];

        public static Rig Read(Transform model, string prefix)
        {
            var rig = new Rig(prefix);
            for (int j = 0; j < JointPaths.Length; j++)
            {
                var t = model.Find(JointPaths[j]);
                rig.present[j] = t is not null;
                rig.rest[j] = t?.LocalRotation ?? Quaternion.Identity;
                // The enemy robot has no elbows by design; any other gap is worth a line in the log.
                if (t is null && (Joint)j is not (Joint.ElbowL or Joint.ElbowR)) rig.Missing.Add(JointPaths[j]);
            }
            if (model.Find("Hips") is { } hips)
            {
                rig.HipsPosition = hips.LocalPosition;
                if (model.Find(JointPaths[(int)Joint.HipL]) is { } hipL)
                    rig.LegLength = MathF.Max(0.3f, hips.LocalPosition.Y + hipL.LocalPosition.Y);
            }
            return rig;
        }

        /// <summary>The rest rotation turned by a pitch, yaw and roll in the joint's own frame.</summary>
        public Quaternion Rest(Joint joint, float pitch, float yaw, float roll) =>
            Quaternion.Normalize(rest[(int)joint] * GameMath.Euler(pitch, yaw, roll));

        public void AddPosition(AnimationClip clip, Joint joint, Keyframe<Vector3>[] keys)
        {
            if (present[(int)joint]) clip.Position(Path(joint), keys);
        }

        public void AddRotation(AnimationClip clip, Joint joint, Keyframe<Quaternion>[] keys)
        {
            if (present[(int)joint]) clip.Rotation(Path(joint), keys);
        }

        /// <summary>What makes two rigs animate alike: the place of the model and its rest pose.</summary>
        public (string Prefix, int Pose) Key()
        {
            var hash = new HashCode();
            hash.Add(HipsPosition);
            hash.Add(LegLength);
            for (int j = 0; j < rest.Length; j++)
            {
                hash.Add(present[j]);
                hash.Add(rest[j]);
            }
            return (prefix, hash.ToHashCode());
        }

        private string Path(Joint joint) => prefix.Length == 0 ? JointPaths[(int)joint] : prefix + "/" + JointPaths[(int)joint];
    }

    /// <summary>The path of <paramref name="model"/> below <paramref name="animated"/> ("" for itself); null when it is not below it.</summary>
    private static string? PathBelow(SceneObject animated, SceneObject model)
    {
        if (ReferenceEquals(animated, model)) return "";
        var names = new List<string>();
        for (var t = model.Transform; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t, animated.Transform))
            {
                names.Reverse();
                return string.Join("/", names);
            }
            names.Add(t.SceneObject.Name);
        }
        return null;
    }

    /// <summary>A world's sets, so every robot of a kind shares one copy of the clips.</summary>
    private sealed class Cache
    {
        public Dictionary<(string Prefix, int Pose), Set> Sets { get; } = [];

        public static Cache Of(World world)
        {
            var cache = world.GetService<Cache>();
            if (cache is null)
            {
                cache = new Cache();
                world.SetService(cache);
            }
            return cache;
        }
    }
}
