using Ironfold.Engine.Core;

/// <summary>Has no effect: the coin icon's spin is the scene's own.</summary>
public class CoinsAnimation : Behaviour
{
}
