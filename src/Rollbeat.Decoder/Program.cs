// Started by the game with no arguments; the request comes on standard input.
return Platform.DecodeChild.Run();
