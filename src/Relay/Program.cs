namespace SlapDuel.Relay;

public static class Program
{
    public static void Main(string[] args) { }
}
