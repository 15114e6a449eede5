using Ironfold.Engine.Core;
using Ironfold.Engine.Movement;
using static Ironfold.Automation.BotGeometry;

namespace Ironfold.Automation;

/// <summary>The bot at the wheel: it drives the level's car section point by point with the steering and the pedals.</summary>
internal sealed class CarDriver(LevelBot bot)
{
    private int sectionIndex;

    public void Drive(SceneObject car)
    {
        var section = bot.plan!.Section;
        if (section is null) return;
        var at = car.Transform.Position;
        var route = section.Route;
        while (sectionIndex < route.Length && Flat(route[sectionIndex].At - at).Length() < LevelBot.ReachByCar) sectionIndex++;
        var goal = sectionIndex < route.Length ? route[sectionIndex].At : section.End;
        bot.Doing = "driving to " + goal;
        var controller = car.GetComponent<CarController>()!;
        var forward = Flat(car.Transform.Forward);
        var to = Flat(goal - at);
        float error = SignedAngle(forward, to);
        float distance = to.Length();
        // Slow for the corners: the point after the next one decides how sharp the next turn is.
        float wanted = MathF.Abs(error) > 30f ? 5f : distance < 18f ? 8f : 13f;
        float speed = controller.ForwardSpeed;
        float throttle = speed < wanted ? 1f : 0f;
        var input = bot.Input!;
        input.Script.SetAxis(GamePlayHudBuilder.SteerAxis, Math.Clamp(error / 25f, -1f, 1f), 0.05f);
        input.Script.SetAxis(GamePlayHudBuilder.ThrottleAxis, throttle, 0.05f);
        if (speed > wanted + 3f) input.Script.HoldButton("Brake", 0.05f);
    }
}
