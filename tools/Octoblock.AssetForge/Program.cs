/*
 * Turns the command line into one output folder and has Forge.WriteAll fill it, ending with exit
 * code 0 on success or help and 2 on a bad argument or when no default folder is found.
 */
using Octoblock.AssetForge;

string? outDir = null;
for (int i = 0; i < args.Length; i++)
{
    // A trailing --out with no value falls through to the unknown-argument branch.
    if (args[i] == "--out" && i + 1 < args.Length)
    {
        outDir = args[++i];
    }
    else if (args[i] is "--help" or "-h")
    {
        Console.WriteLine("Usage: Octoblock.AssetForge [--out DIR]   (default: src/Octoblock/Assets of this repository)");
        return 0;
    }
    else
    {
        Console.Error.WriteLine($"Unknown argument: {args[i]}");
        return 2;
    }
}

outDir ??= Forge.DefaultOutDir(Directory.GetCurrentDirectory());
if (outDir == null)
{
    Console.Error.WriteLine($"No {Forge.RootMarker} found above the current directory; pass --out DIR.");
    return 2;
}

Forge.WriteAll(Path.GetFullPath(outDir));
Console.WriteLine($"Assets written to {Path.GetFullPath(outDir)}");
return 0;
