using Tapjam.Platform.Storage;

// Usage: PrefsWriter FOLDER KEY TEXT1 TEXT2: stores TEXT1 and TEXT2 by turns under KEY, forever.
var prefs = new Prefs(args[0], new DebugLog(null, toStderr: true));
prefs.SetString(args[1], args[2]);
Console.Out.WriteLine("ready");
Console.Out.Flush();
for (long i = 0; ; i++) prefs.SetString(args[1], args[2 + (int)(i & 1)]);
