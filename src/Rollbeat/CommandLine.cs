namespace Rollbeat;

public static class CommandLine
{
    public static int Run(string[] args) => 0;
}
