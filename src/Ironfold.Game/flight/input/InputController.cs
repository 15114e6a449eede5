using Ironfold.Engine.Core;
using Ironfold.Engine.Replay;

namespace Volarix.InputModel;

/// <summary>
/// Polls its input model once per physics step and hands the step's action codes to every subscriber
/// of <see cref="AcionPressed"/>.
/// </summary>
[ExecutionOrder(-60)]
public class InputController : Behaviour
{
    /// <summary>The input controller of the current world that parts without their own use.</summary>
    public static InputController? runtime => RuntimeSlot<InputController>.Current;

    public InputModel? InputModel;
    public bool isMobile;

    /// <summary>
    /// A store key that remembers the player's scheme across runs: when it holds a value it wins over
    /// <see cref="isMobile"/> at creation, and every switch writes it. Empty: nothing is remembered.
    /// </summary>
    public string schemeKey = "";

    public event Action<List<ActionCode>>? AcionPressed;

    // The step's list is handed to the subscribers and never kept by them, so one list serves every step.
    [NonSerialized] private readonly List<ActionCode> codes = new(16);

    public bool HasSubscribers => AcionPressed is not null;

    protected override void Awake()
    {
        if (RuntimeSlot<InputController>.Of(World!) is not { } held || !Exists(held)) RuntimeSlot<InputController>.Set(World!, this);
        if (schemeKey.Length > 0 && World!.Store.HasKey(schemeKey)) isMobile = World.Store.GetInt(schemeKey) != 0;
        ChangeControllers(isMobile);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(RuntimeSlot<InputController>.Of(World!), this)) RuntimeSlot<InputController>.Set(World!, null);
    }

    protected override void FixedUpdate() => Step();

    /// <summary>One step: poll the model and hand the list on (polled even with nobody listening).</summary>
    public void Step()
    {
        codes.Clear();
        var world = World!;
        Span<byte> recorded = stackalloc byte[64];
        // A replay of a run flown by a scripted hand gives its codes back instead of the controls'.
        if (ReplayPlayer.Of(world) is { } replay && replay.TryTakeStep(recorded, out int count))
        {
            for (int i = 0; i < count; i++) codes.Add((ActionCode)recorded[i]);
        }
        else
        {
            InputModel?.ProcessingInput(codes);
            if (InputModel is { Scripted: true } && ReplayRecorder.Of(world) is { } recorder)
            {
                int n = Math.Min(codes.Count, recorded.Length);
                for (int i = 0; i < n; i++) recorded[i] = (byte)codes[i];
                recorder.RecordStep(recorded[..n]);
            }
        }
        AcionPressed?.Invoke(codes);
    }

    /// <summary>Switches to the other scheme.</summary>
    public void ChangeCotroller()
    {
        ChangeControllers(!isMobile);
        if (schemeKey.Length > 0)
        {
            World!.Store.SetInt(schemeKey, isMobile ? 1 : 0);
            World.Store.Flush();
        }
    }

    private void ChangeControllers(bool isSetMobile)
    {
        isMobile = isSetMobile;
        InputModel?.SetModelType(isSetMobile ? InputModelType.Mobile : InputModelType.Keyboard);
    }
}
