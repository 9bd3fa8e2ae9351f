using System.Collections;
using System.Text;

namespace Engine.Config;

/// <summary>The text form of collections inside a row's log text: "{ a,b,}", maps as "{ key:value,}".</summary>
public static class ConfigText
{
    public static string Collection(IEnumerable? items)
    {
        if (items == null) return "null";
        var sb = new StringBuilder("{ ");
        if (items is IDictionary map)
        {
            foreach (DictionaryEntry e in map) sb.Append(e.Key).Append(':').Append(e.Value).Append(',');
        }
        else
        {
            foreach (var item in items) sb.Append(item).Append(',');
        }
        return sb.Append('}').ToString();
    }
}
