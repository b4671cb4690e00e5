/*
 * Records the runtime's start-up time, then parses arguments and runs GameApp.
 */
namespace EstateStreet.App;

public static class Program
{
    public static int Main(string[] args)
    {
        LaunchTimer.MarkRuntimeUp();
        return CommandLine.Build(GameApp.Run).Parse(args).Invoke();
    }
}
