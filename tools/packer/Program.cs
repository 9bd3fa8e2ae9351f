/*
 * Turns command-line arguments into build options, runs one package build and reports the outcome
 * through the exit code. Main hands the arguments to Parse, which loads the definition file and
 * fills in defaults, then passes the result to PackageBuilder.Build and prints a summary. Bad
 * option syntax surfaces as a FormatException, which Main prints and turns into exit code 1, while
 * missing required options give the usage text and 2.
 */
using System.Globalization;
using Engine.Packages;

namespace Kestrolan.Packer;

/// <summary>
/// Command line: packer --definition assets/Packages/Main.json --version 1.0.0 --out DIR
///   [--source assets] [--package NAME] [--xor HEAD,TAIL] [--file-list PATH] [--no-version-file]
/// For the built-in package that ships with the game, --out is assets/StreamingAssets/BuiltinPackages/NAME.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        try
        {
            var opts = Parse(args);
            if (opts == null)
            {
                Console.Error.WriteLine("usage: packer --definition FILE --version V --out DIR [--source DIR] [--package NAME] [--xor HEAD,TAIL] [--file-list FILE] [--no-version-file]");
                return 2;
            }
            var manifest = PackageBuilder.Build(opts);
            Console.WriteLine($"[Packer] {manifest.Package} {manifest.Version}: {manifest.Bundles.Count} bundles, {manifest.AssetCount} assets, {manifest.Bundles.Sum(b => b.Size)} bytes -> {opts.OutputFolder}");
            return 0;
        }
        catch (Exception e) when (e is PackageException or IOException or UnauthorizedAccessException or FormatException)
        {
            Console.Error.WriteLine("[Packer] " + e.Message);
            return 1;
        }
    }

    private static PackageBuildOptions? Parse(string[] args)
    {
        string? definition = null, version = null, output = null, source = null, package = null, list = null;
        Func<byte[], byte[]>? scramble = null;
        var writeVersion = true;
        for (var i = 0; i < args.Length; i++)
        {
            // Advances the loop's own index, so the value is consumed here and not read as an
            // option on the next pass. On failure the index has not moved, so the message names
            // the option itself.
            string Next() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--definition": definition = Next(); break;
                case "--version": version = Next(); break;
                case "--out": output = Next(); break;
                case "--source": source = Next(); break;
                case "--package": package = Next(); break;
                case "--file-list": list = Next(); break;
                case "--no-version-file": writeVersion = false; break;
                case "--xor":
                    var keys = Next().Split(',');
                    if (keys.Length != 2) throw new FormatException("--xor takes HEAD,TAIL (two byte values)");
                    var head = ParseByte(keys[0]);
                    var tail = ParseByte(keys[1]);
                    // The keys are captured now and applied later, once per bundle: for 10 bytes,
                    // the first 2 use head and the other 8 use tail.
                    scramble = b => PackageBuilder.HeadTailXor(b, head, tail);
                    break;
                default: throw new FormatException($"unknown option {args[i]}");
            }
        }
        // Checked before loading, so an incomplete command line never touches the definition file.
        if (definition == null || version == null || output == null) return null;
        var def = PackageDefinition.Load(definition);
        if (package != null) def.Package = package;
        return new PackageBuildOptions
        {
            Definition = def,
            SourceRoot = source ?? Path.GetDirectoryName(Path.GetDirectoryName(Path.GetFullPath(definition)))!,
            Version = version,
            OutputFolder = output,
            Scramble = scramble,
            BuiltinFileListPath = list,
            WriteVersionFile = writeVersion,
        };
    }

    /// <summary>
    /// Accepts decimal or 0x-prefixed hex, so "31" and "0x1F" both give 31. The prefix is cut off
    /// because HexNumber parsing rejects it.
    /// </summary>
    private static byte ParseByte(string s)
    {
        s = s.Trim();
        return s.StartsWith("0x", StringComparison.OrdinalIgnoreCase)
            ? byte.Parse(s.AsSpan(2), NumberStyles.HexNumber, CultureInfo.InvariantCulture)
            : byte.Parse(s, CultureInfo.InvariantCulture);
    }
}
