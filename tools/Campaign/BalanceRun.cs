namespace Campaign;

public static class BalanceRun
{
    public static int Run(string output, string[] stages) => 0;
}
