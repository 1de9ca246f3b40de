namespace SlapDuel.Relay;

public static class Program
{
    /// <summary>Runs the relay on http://127.0.0.1:5080 unless --urls or ASPNETCORE_URLS says otherwise.</summary>
    public static void Main(string[] args)
    {
        var app = RelayServer.Build(args, null, new RelayOptions { Quiet = false });
        app.Run();
    }
}
