/*
 * Turns the lines of Layers.txt into assemblies, rooms and exceptions, and answers what each may
 * use. Parse only records names, so entries may come in any order and an unlisted name goes
 * unnoticed until a walk meets it. Reach and AssemblyReach follow the recorded arrows with a stack
 * and a set, while RoomOf and IsException match file paths through Holds. Paths are compared as
 * text, so they need forward slashes and the same starting folder as the entries.
 */
namespace Architecture.Tests;

/// <summary>The allowed arrows of Layers.txt: which assembly may reference which, which room may use which.</summary>
public sealed class Layers
{
    public sealed record Assembly(string Name, string Folder, IReadOnlyList<string> References);

    public sealed record Room(string Folder, IReadOnlyList<string> Below);

    /// <summary>An arrow that runs up by design, from a room or file to a room or file.</summary>
    public sealed record Both(string From, string To)
    {
        public bool Covers(string fromFile, string toFile) => Holds(From, fromFile) && Holds(To, toFile);
    }

    public List<Assembly> Assemblies { get; } = new();
    public List<Room> Rooms { get; } = new();
    public List<Both> Exceptions { get; } = new();

    public static Layers Read(string path) => Parse(File.ReadLines(path), Path.GetFileName(path));

    public static Layers Parse(IEnumerable<string> lines, string source = "Layers.txt")
    {
        var layers = new Layers();
        var n = 0;
        foreach (var raw in lines)
        {
            n++;
            // Text after the first # is dropped, so a line holding only a comment becomes empty
            // and is skipped. The counter has already moved on, which keeps the number in an error
            // equal to the line's place in the file.
            var line = raw.Split('#')[0].Trim();
            if (line.Length == 0) continue;
            var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            switch (words[0])
            {
                // "assembly B b: A" splits into four words, giving name B, folder b and the
                // reference list [A]. With nothing after the colon the list is empty.
                case "assembly" when words.Length >= 3 && words[2].EndsWith(':'):
                    layers.Assemblies.Add(new Assembly(words[1], words[2].TrimEnd(':'), words[3..]));
                    break;
                case "room" when words.Length >= 2 && words[1].EndsWith(':'):
                    layers.Rooms.Add(new Room(words[1].TrimEnd(':'), words[2..]));
                    break;
                case "both" when words.Length == 4 && words[2] == "->":
                    layers.Exceptions.Add(new Both(words[1], words[3]));
                    break;
                // A known keyword in the wrong shape also lands here, for example a room without
                // its colon, so a malformed rule stops the reading instead of being ignored.
                default:
                    throw new FormatException($"[Layers] {source}:{n}: cannot read '{line}'");
            }
        }
        return layers;
    }

    /// <summary>The room holding <paramref name="file"/>: the longest room folder that contains it, or null.</summary>
    public Room? RoomOf(string file) =>
        Rooms.Where(r => Holds(r.Folder, file)).MaxBy(r => r.Folder.Length);

    /// <summary>The rooms <paramref name="room"/> may use: itself and everything below it, followed through.</summary>
    public HashSet<string> Reach(Room room)
    {
        var reach = new HashSet<string>(StringComparer.Ordinal);
        var todo = new Stack<string>();
        todo.Push(room.Folder);
        while (todo.Count > 0)
        {
            var folder = todo.Pop();
            // A folder already in the set is not expanded again, so shared rooms are walked once
            // and a cycle still ends.
            if (!reach.Add(folder)) continue;
            var r = Rooms.FirstOrDefault(x => x.Folder == folder)
                    ?? throw new InvalidOperationException($"[Layers] room '{folder}' is used but never listed");
            foreach (var b in r.Below) todo.Push(b);
        }
        return reach;
    }

    /// <summary>The assemblies <paramref name="name"/> may reference, followed through.</summary>
    public HashSet<string> AssemblyReach(string name)
    {
        var reach = new HashSet<string>(StringComparer.Ordinal);
        // The walk starts from the references, so the assembly itself is not in the result unless
        // a cycle leads back to it. A name with no assembly line makes First throw.
        var todo = new Stack<string>(Assemblies.First(a => a.Name == name).References);
        while (todo.Count > 0)
        {
            var a = todo.Pop();
            if (reach.Add(a)) foreach (var r in Assemblies.First(x => x.Name == a).References) todo.Push(r);
        }
        return reach;
    }

    public bool IsException(string fromFile, string toFile) =>
        Exceptions.Any(e => e.Covers(fromFile, toFile));

    /// <summary>
    /// The added slash makes "a/low" hold "a/low/X.cs" but not "a/lowly/X.cs". The equality test is
    /// what lets an exception name a single file.
    /// </summary>
    static bool Holds(string folderOrFile, string file) =>
        file == folderOrFile || file.StartsWith(folderOrFile + "/", StringComparison.Ordinal);
}
