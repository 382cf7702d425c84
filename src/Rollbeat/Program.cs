// The decoding child goes straight to its work; generate has its child start before anything else,
// so the child's runtime boots while this one reads the options and sets the game up.
if (args is [Platform.DecodeChild.Command])
    return Platform.DecodeChild.Run();
if (args is ["generate", ..])
    Platform.AudioFileDecoder.PrepareEarly();
return Rollbeat.CommandLine.Run(args);
