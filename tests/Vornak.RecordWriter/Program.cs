using Vornak.Engine;
using Vornak.Game.Persistence;
using Vornak.RecordWriter;

// Writes numbered player records into the profile given, one after the other, until the process is killed.
// The number of each record goes to the standard output once its write has returned.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Vornak.RecordWriter PROFILE_DIRECTORY");
    return 2;
}
using var engine = new Engine(new EngineOptions { ProfileDirectory = args[0], LogToConsole = false });
for (int n = 1; ; n++)
{
    PlayerSave.WriteData(engine.Preferences, NumberedRecord.Level, NumberedRecord.Of(n));
    Console.Out.WriteLine(n);
    Console.Out.Flush();
}
