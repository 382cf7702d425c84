Platform.TempTrace.Mark("main");
// The decoding child goes straight to its work; generate has its child start before anything else,
// so the child's runtime boots while this one reads the options and sets the game up.
if (args is [Platform.DecodeChild.Command])
{
    var c = Platform.DecodeChild.Run();
    Platform.TempTrace.Flush();
    return c;
}
if (args is ["generate", ..])
    Platform.AudioFileDecoder.PrepareEarly();
Platform.TempTrace.Mark("spawned");
var rc = Rollbeat.CommandLine.Run(args);
Platform.TempTrace.Mark("main end");
Platform.TempTrace.Flush();
return rc;
