using System.Collections;

namespace CashCircuit.Game.Bot;

// The race: this version's race scene has no race to drive yet, so the bot says so and stops.
public sealed partial class BotDriver
{
    IEnumerator Race()
    {
        Begin("racing");
        Fail("this version's race scene has no race to drive yet");
        yield break;
    }

    IEnumerator ReturnToMenu()
    {
        yield break;
    }
}
