namespace Karvex.Desktop;

/// <summary>
/// Test-only mode (--save-loop): saves big, changing preference contents over and over until the process is killed.
/// Every saved state is complete in itself: "GEN" = g, keys K0 .. K(99 + g % 100) each ending in ":g".
/// </summary>
internal static class SaveLoop
{
    public static int Run(string dataDir)
    {
        var store = new JsonPreferenceStore(dataDir);
        for (int gen = 1; ; gen++)
        {
            store.DeleteAll();
            int keys = 100 + gen % 100;
            var filler = new string((char)('a' + gen % 26), 1500);
            for (int k = 0; k < keys; k++) store.SetString("K" + k, filler + ":" + gen);
            store.SetInt("GEN", gen);
            store.Save();
            if (gen == 1) Console.WriteLine("saving");
        }
    }
}
