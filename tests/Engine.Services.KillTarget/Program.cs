using Engine.Services.Storage;

// Writes bursts to a save store until it is killed: every frame sets every key of both files to the next
// generation, so a file on disk that mixes two generations was torn by a kill.
// Arguments: the store's folder, the number of keys per file.
if (args.Length != 2 || !int.TryParse(args[1], out int keys))
{
    Console.Error.WriteLine("usage: Engine.Services.KillTarget FOLDER KEYS");
    return 2;
}
var encrypted = SaveSettings.EncryptedFile("player_data_0");
using var store = new SaveStore(args[0], new SaveStoreOptions { KeyIterations = 1_000, EndsFrames = true });
int generation = Math.Max(store.Load("generation", 0, encrypted), store.Load("generation", 0));
Console.WriteLine($"started {generation}");
Console.Out.Flush();
while (true)
{
    generation++;
    for (int k = 0; k < keys; k++)
    {
        store.Save("key" + k, generation, encrypted);
        store.Save("key" + k, generation);
    }
    store.Save("generation", generation, encrypted);
    store.Save("generation", generation);
    store.EndFrame();
    Thread.Sleep(1);
}
