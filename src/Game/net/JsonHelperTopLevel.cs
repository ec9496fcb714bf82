using System.Diagnostics.CodeAnalysis;
using System.Text.RegularExpressions;
using ThrottleCircuit.Engine.Serialization;

// The game's older copy of the array helper lives outside any namespace; the Utility one is its successor.
[SuppressMessage("Design", "CA1050:Declare types in namespaces", Justification = "Kept at top level where older callers look for it.")]
public static class JsonHelper
{
    public static T[] FromJson<T>(string json) => JsonUtility.FromJson<Wrapper<T>>(json).Items ?? [];

    public static string ToJson<T>(T[] array) => JsonUtility.ToJson(new Wrapper<T> { Items = array });

    /// <summary>The second piece of <paramref name="target"/> split by the pattern <paramref name="s"/>.</summary>
    public static string JsonToString(string target, string s) => Regex.Split(target, s, RegexOptions.None, TimeSpan.FromSeconds(1))[1];

    [Serializable]
    private sealed class Wrapper<T>
    {
        public T[]? Items;
    }
}
