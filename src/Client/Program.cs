namespace Game;

public static class Program
{
    // Replaced by the real entry (boot configuration, frame loop) as the shell is built.
    public static int Main(string[] args)
    {
        GameHall.Framework.Log.Info("gamehall: entry not wired yet");
        return 0;
    }
}
