namespace Game;

public static class Program
{
    public static int Main(string[] args)
    {
        Engine.Log.Info("game starting");
        return 0;
    }
}
