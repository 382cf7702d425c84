// The decoding child goes straight to its work; generate has its child start before anything else,
// and asks it for the song at once when the song comes first, as the usage has it, so the child
// decodes while this runtime reads the options and sets the game up.
if (args is [Platform.DecodeChild.Command])
    return Platform.DecodeChild.Run();
if (args is ["generate", ..])
{
    Platform.AudioFileDecoder.PrepareEarly();
    if (args is [_, var song, ..] && song.Length > 0 && song[0] != '-' && !song.Contains('\0'))
    {
        // As the command sets it: a failed decode is the command's one line unless --verbose asks for more.
        Platform.Log.WriteToStandardError = args.Contains("--verbose");
        Platform.AudioFileDecoder.RequestEarly(song, CustomLevels.CustomLevelCreator.MaxClipSeconds, forAnalysis: true);
    }
}
return Rollbeat.CommandLine.Run(args);
