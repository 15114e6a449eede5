/// <summary>The lines that say why a level was lost.</summary>
public static class FailReasons
{
    public const string Barrier = "You hit a barrier.";
    public const string Robot = "Your robot was destroyed.";
    public const string Helicopter = "Your helicopter was destroyed.";
    public const string Car = "Your car was destroyed.";
}
