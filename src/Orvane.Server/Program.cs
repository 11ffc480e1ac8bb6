// Hands the arguments to the server host; its result becomes the exit code.
return await Orvane.Server.Host.OrvaneServerHost.RunCliAsync(args);
