using Ironfold.Engine.Rendering;

namespace Volarix.Radar;

/// <summary>The pictures of one kind of contact: the point shown inside the display and the arrow at its rim.</summary>
[Serializable]
public sealed class RadarTypeInfo
{
    public RadarTargetType Type;
    public Texture? Icon;
    public Texture? ArrowIcon;
}
