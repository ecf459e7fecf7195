using Tilezoo.Platform;

namespace Tilezoo.Zoo.Tests.Bot;

public sealed class ZooBotTests : BotTest
{
    [Fact]
    public void From_a_new_game_the_bot_finishes_the_tutorial()
    {
        StartZoo(ZooBotRun.EUntil.TUTORIAL);
        PlayToGoal(10f);
    }
}
