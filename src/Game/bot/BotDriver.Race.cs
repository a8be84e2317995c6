using System.Collections;

namespace CashCircuit.Game.Bot;

public sealed partial class BotDriver
{
    IEnumerator Race()
    {
        Begin("racing");
        Fail("WIP");
        yield break;
    }

    IEnumerator ReturnToMenu()
    {
        yield break;
    }
}
