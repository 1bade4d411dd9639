using EmberMarch.Tools.SampleServer;

// SampleServer [--port N]                 serve the sample game on 127.0.0.1 (default port 7100)
// SampleServer --write-lua-schema FILE     write the protocol schema as a Lua module for the content
int port = 7100;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--port" when i + 1 < args.Length && int.TryParse(args[i + 1], out int p):
            port = p;
            i++;
            break;
        case "--write-lua-schema" when i + 1 < args.Length:
            File.WriteAllText(args[i + 1], LuaSchema.Module(SamplePacket.DescriptorSet()));
            Console.WriteLine("wrote " + args[i + 1]);
            return 0;
        default:
            Console.Error.WriteLine("usage: SampleServer [--port N] | --write-lua-schema FILE");
            return 2;
    }
}

await using var server = new SampleGameServer(port, Console.WriteLine);
server.Start();
var quit = new TaskCompletionSource();
Console.CancelKeyPress += (_, e) => { e.Cancel = true; quit.TrySetResult(); };
await quit.Task;
return 0;
