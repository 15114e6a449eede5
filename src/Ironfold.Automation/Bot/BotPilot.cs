using Volarix.InputModel;

namespace Ironfold.Automation;

/// <summary>The bot's hands on the helicopter: an input model whose codes the bot decides in every physics step.</summary>
public class BotPilot : InputModel
{
    public LevelBot? bot;

    public override bool Scripted => true;

    public override void ProcessingInput(List<ActionCode> codes) => bot?.Fly(codes);
}
