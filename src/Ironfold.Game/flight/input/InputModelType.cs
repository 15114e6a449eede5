namespace Volarix.InputModel;

/// <summary>Which control scheme an input model reads.</summary>
public enum InputModelType
{
    Mobile = 0,
    Keyboard = 1,
}
