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

    private const int KeysPerCycle = 24;

    /// <summary>A sole this close to the ground carries the body.</summary>
    private const float GroundContact = 0.01f;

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
        // On a live object the player was enabled as it was added, before it had clips to play.
        if (player.IsRunning && !player.IsPlaying) player.Play(IdleClip);
        return player;
    }

    private static Set Build(Rig rig)
    {
        var (walk, walkSpeed) = Bake(rig, WalkClip, Gait.Walk.Period, phase => Stride(rig, Gait.Walk, phase), _ => 0f);
        // Running lifts the body off both feet while the legs are spread.
        var (run, runSpeed) = Bake(rig, RunClip, Gait.Run.Period, phase => Stride(rig, Gait.Run, phase),
            phase => Gait.Run.Bob * (0.5f - 0.5f * MathF.Cos(2f * phase)));
        var (idle, _) = Bake(rig, IdleClip, IdlePeriod, phase => Standing(rig, phase), _ => 0f);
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
        return new Set(idle, walk, run, c, walkSpeed, runSpeed);
    }

    private const float IdlePeriod = 3.2f;

    /// <summary>How a stride turns each joint, in degrees; phase 0 has both legs under the body.</summary>
    private sealed record Gait(float Period, float HipSwing, float KneeSwing, float KneeStance, float Bob, float Lean,
        float ShoulderSwing, float ElbowBend, float ElbowSwing, float HipsYaw, float HipsRoll, float Sway, float KneeLift)
    {
        public static readonly Gait Walk = new(0.95f, 28f, 52f, 6f, 0f, 4f, 22f, 14f, 16f, 6f, 2.5f, 0.035f, 16f);
        public static readonly Gait Run = new(0.66f, 36f, 88f, 16f, 0.07f, 13f, 38f, 70f, 20f, 9f, 3f, 0.02f, 34f);
    }

    /// <summary>Local rotations of the joints and the hips' place, before the hips are lowered onto the ground.</summary>
    private struct Pose
    {
        public Vector3 Hips;
        public Quaternion HipsTurn, Torso, Head;
        public Quaternion HipL, HipR, KneeL, KneeR, ShoulderL, ShoulderR, ElbowL, ElbowR;
    }

    private static Pose Stride(Rig rig, Gait g, float phase)
    {
        float sin = MathF.Sin(phase), cos = MathF.Cos(phase);
        float settle = MathF.Cos(2f * phase);
        var p = new Pose
        {
            Hips = rig.HipsPosition + new Vector3(g.Sway * sin, 0f, 0f),
            HipsTurn = rig.Rest(Joint.Hips, 0f, g.HipsYaw * sin, -g.HipsRoll * sin),
            // The chest turns against the hips, and dips a little as the body comes down on a foot.
            Torso = rig.Rest(Joint.Torso, g.Lean - 1.5f * settle, -1.6f * g.HipsYaw * sin, g.HipsRoll * sin),
            // The head steadies itself against the body's bob and twist.
            Head = rig.Rest(Joint.Head, 1.2f * settle - g.Lean * 0.5f, 0.6f * g.HipsYaw * sin, 0f),
        };
        for (int s = 0; s < 2; s++)
        {
            // Left leg forward (negative pitch) in the first half of the cycle, right leg in the second.
            float side = s == 0 ? 1f : -1f;
            float swing = side * sin;
            // The knee folds while its leg swings through, and takes the body's weight slightly bent.
            float through = MathF.Max(0f, side * cos);
            // With no ankle to raise the toes, the thigh lifts the swinging foot clear instead.
            var hip = rig.Rest(s == 0 ? Joint.HipL : Joint.HipR, -g.HipSwing * swing - g.KneeLift * through * through, 0f, 0f);
            var knee = rig.Rest(s == 0 ? Joint.KneeL : Joint.KneeR, g.KneeStance + g.KneeSwing * through * through, 0f, 0f);
            // Each arm swings with the opposite leg, the elbow bending more on the way forward.
            var shoulder = rig.Rest(s == 0 ? Joint.ShoulderL : Joint.ShoulderR, g.ShoulderSwing * swing, 0f, side * -3f);
            var elbow = rig.Rest(s == 0 ? Joint.ElbowL : Joint.ElbowR, -(g.ElbowBend + g.ElbowSwing * MathF.Max(0f, -swing)), 0f, 0f);
            if (s == 0) (p.HipL, p.KneeL, p.ShoulderL, p.ElbowL) = (hip, knee, shoulder, elbow);
            else (p.HipR, p.KneeR, p.ShoulderR, p.ElbowR) = (hip, knee, shoulder, elbow);
        }
        return p;
    }

    /// <summary>Standing: slow breathing, weight shifting from foot to foot, a look around.</summary>
    private static Pose Standing(Rig rig, float phase)
    {
        float breath = MathF.Sin(2f * phase);
        float shift = MathF.Sin(phase + 1f);
        // Two harmonics, so the look around does not simply follow the breathing.
        float look = MathF.Sin(phase + 0.7f) * 0.7f + MathF.Sin(3f * phase) * 0.3f;
        var p = new Pose
        {
            Hips = rig.HipsPosition + new Vector3(0.02f * shift, 0f, 0f),
            HipsTurn = rig.Rest(Joint.Hips, 0f, 0f, 0.8f * shift),
            Torso = rig.Rest(Joint.Torso, -1.5f * breath, 0f, -0.8f * shift),
            Head = rig.Rest(Joint.Head, 2f * breath, 9f * look, 0f),
        };
        for (int s = 0; s < 2; s++)
        {
            float side = s == 0 ? 1f : -1f;
            var hip = rig.Rest(s == 0 ? Joint.HipL : Joint.HipR, -2f, 0f, side * -1.5f);
            var knee = rig.Rest(s == 0 ? Joint.KneeL : Joint.KneeR, 4f + 1.5f * breath, 0f, 0f);
            var shoulder = rig.Rest(s == 0 ? Joint.ShoulderL : Joint.ShoulderR, 3f + 1.5f * breath, 0f, side * (-4f - 1.5f * breath));
            var elbow = rig.Rest(s == 0 ? Joint.ElbowL : Joint.ElbowR, -12f - 2f * breath, 0f, 0f);
            if (s == 0) (p.HipL, p.KneeL, p.ShoulderL, p.ElbowL) = (hip, knee, shoulder, elbow);
            else (p.HipR, p.KneeR, p.ShoulderR, p.ElbowR) = (hip, knee, shoulder, elbow);
        }
        return p;
    }

    /// <summary>
    /// Keys a looping clip from a pose function, lowering or raising the hips at every key so that
    /// the lower sole touches the ground (plus <paramref name="lift"/>): the body's bob comes from the
    /// legs themselves and no foot sinks or floats. Also measures how far the planted foot sweeps back
    /// in a cycle, which is the ground speed at which the feet do not slide.
    /// </summary>
    private static (AnimationClip Clip, float Speed) Bake(Rig rig, string name, float period, Func<float, Pose> poseAt, Func<float, float> lift)
    {
        int n = KeysPerCycle;
        var clip = new AnimationClip(name, WrapMode.Loop);
        var hips = new Keyframe<Vector3>[n + 1];
        var rotations = new Keyframe<Quaternion>[JointPaths.Length][];
        for (int j = 0; j < rotations.Length; j++) rotations[j] = new Keyframe<Quaternion>[n + 1];
        float travel = 0f, grounded = 0f;
        int previousLow = -1;
        Vector2 previousZ = default;
        for (int k = 0; k <= n; k++)
        {
            // The last key repeats the first, so the loop closes without a jump.
            float phase = (k % n) / (float)n * MathF.Tau;
            float t = k / (float)n * period;
            var p = poseAt(phase);
            if (rig.HasFeet)
            {
                var (soleL, footL) = rig.Sole(p.Hips, p.HipsTurn, p.HipL, p.KneeL, 0);
                var (soleR, footR) = rig.Sole(p.Hips, p.HipsTurn, p.HipR, p.KneeR, 1);
                float up = lift(phase);
                p.Hips.Y -= MathF.Min(soleL, soleR) - up;
                // While a foot is down the body moves over the ground as fast as that foot sweeps back.
                var z = new Vector2(footL.Z, footR.Z);
                if (previousLow >= 0)
                {
                    travel += previousLow == 0 ? previousZ.X - z.X : previousZ.Y - z.Y;
                    grounded += period / n;
                }
                // The foot carrying the body is the lower one; a swinging toe may dip below its heel.
                previousLow = up < GroundContact ? (footL.Y <= footR.Y ? 0 : 1) : -1;
                previousZ = z;
            }
            hips[k] = new(t, p.Hips);
            Quaternion[] q = [p.HipsTurn, p.Torso, p.Head, p.ShoulderL, p.ShoulderR, p.ElbowL, p.ElbowR, p.HipL, p.HipR, p.KneeL, p.KneeR];
            for (int j = 0; j < q.Length; j++) rotations[j][k] = new(t, q[j]);
        }
        rig.AddPosition(clip, Joint.Hips, hips);
        for (int j = 0; j < rotations.Length; j++) rig.AddRotation(clip, (Joint)j, rotations[j]);
        return (clip, grounded > 0f ? MathF.Max(0f, travel) / grounded : 0f);
    }

    /// <summary>Where a joint is from the model root; the elbows are missing on the enemy robot.</summary>
    private enum Joint { Hips, Torso, Head, ShoulderL, ShoulderR, ElbowL, ElbowR, HipL, HipR, KneeL, KneeR }

    private static readonly string[] JointPaths =
    [
        "Hips", "Hips/Torso", "Hips/Torso/Head", "Hips/Torso/ShoulderL", "Hips/Torso/ShoulderR",
        "Hips/Torso/ShoulderL/ElbowL", "Hips/Torso/ShoulderR/ElbowR", "Hips/HipL", "Hips/HipR", "Hips/HipL/KneeL", "Hips/HipR/KneeR",
    ];

    /// <summary>The rest pose of a model's joints and feet, and the paths to the joints from the animated object.</summary>
    private sealed class Rig
    {
        private readonly string prefix;
        private readonly Quaternion[] rest = new Quaternion[JointPaths.Length];
        private readonly Vector3[] place = new Vector3[JointPaths.Length];
        private readonly bool[] present = new bool[JointPaths.Length];
        private readonly Matrix4x4[] feet = new Matrix4x4[2];

        private Rig(string prefix) => this.prefix = prefix;

        public Vector3 HipsPosition => place[(int)Joint.Hips];

        /// <summary>True when both legs end in a "FootL"/"FootR" box under their knees, so soles can be planted.</summary>
        public bool HasFeet { get; private set; }

        public List<string> Missing { get; } = [];

        public static Rig Read(Transform model, string prefix)
        {
            var rig = new Rig(prefix);
            for (int j = 0; j < JointPaths.Length; j++)
            {
                var t = model.Find(JointPaths[j]);
                rig.present[j] = t is not null;
                rig.rest[j] = t?.LocalRotation ?? Quaternion.Identity;
                rig.place[j] = t?.LocalPosition ?? Vector3.Zero;
                // The enemy robot has no elbows by design; any other gap is worth a line in the log.
                if (t is null && (Joint)j is not (Joint.ElbowL or Joint.ElbowR)) rig.Missing.Add(JointPaths[j]);
            }
            rig.HasFeet = true;
            for (int s = 0; s < 2; s++)
            {
                string side = s == 0 ? "L" : "R";
                if (model.Find($"{JointPaths[s == 0 ? (int)Joint.KneeL : (int)Joint.KneeR]}/Foot{side}") is { } foot) rig.feet[s] = Local(foot);
                else rig.HasFeet = false;
            }
            return rig;
        }

        /// <summary>The rest rotation turned by a pitch, yaw and roll in the joint's own frame.</summary>
        public Quaternion Rest(Joint joint, float pitch, float yaw, float roll) =>
            Quaternion.Normalize(rest[(int)joint] * GameMath.Euler(pitch, yaw, roll));

        /// <summary>The height of the lowest corner of a foot box in model space, and the foot's centre, for a leg posed so.</summary>
        public (float Height, Vector3 Centre) Sole(Vector3 hips, Quaternion hipsTurn, Quaternion hip, Quaternion knee, int side)
        {
            var hipJoint = side == 0 ? Joint.HipL : Joint.HipR;
            var kneeJoint = side == 0 ? Joint.KneeL : Joint.KneeR;
            // Row vectors: a child's matrix times its parent's.
            var m = feet[side]
                * Local(knee, place[(int)kneeJoint])
                * Local(hip, place[(int)hipJoint])
                * Local(hipsTurn, hips);
            float lowest = float.MaxValue;
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f);
                lowest = MathF.Min(lowest, Vector3.Transform(corner, m).Y);
            }
            return (lowest, Vector3.Transform(Vector3.Zero, m));
        }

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
            for (int j = 0; j < rest.Length; j++)
            {
                hash.Add(present[j]);
                hash.Add(rest[j]);
                hash.Add(place[j]);
            }
            hash.Add(feet[0]);
            hash.Add(feet[1]);
            return (prefix, hash.ToHashCode());
        }

        private static Matrix4x4 Local(Transform t) =>
            Matrix4x4.CreateScale(t.LocalScale) * Local(t.LocalRotation, t.LocalPosition);

        private static Matrix4x4 Local(Quaternion rotation, Vector3 position) =>
            Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);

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
