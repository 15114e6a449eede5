using Ironfold.Engine.Core;
namespace Ironfold.Engine.UI;

/// <summary>Fades and switches a whole branch of the interface: alpha, whether its widgets take input, whether pointers hit it.</summary>
public sealed class CanvasGroup : Core.Component
{
    [SceneField] private float alpha = 1f;

    /// <summary>Multiplies the alpha of every graphic below, in [0, 1].</summary>
    public float Alpha
    {
        get => alpha;
        set => alpha = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : alpha;
    }

    /// <summary>When false, widgets below look and act disabled.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>When false, pointers pass through everything below.</summary>
    public bool BlocksRaycasts { get; set; } = true;
}
