return Rollbeat.CommandLine.Run(args);
