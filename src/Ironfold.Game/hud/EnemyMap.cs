using Ironfold.Engine.UI;

namespace Volarix.Radar;

/// <summary>The two icon copies the radar keeps for one registered object.</summary>
public sealed class EnemyMap
{
    public RectTransform? EnemyPoint;
    public RectTransform? EnemyArrow;
}
