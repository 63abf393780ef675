// Stand-ins for engine APIs that are being written on other branches; removed when those land.

namespace Engine
{
    /// <summary>Persistent key-value store.</summary>
    public static class Prefs
    {
        public static int GetInt(string key, int def) => def;
    }
}

namespace Engine.UI
{
    /// <summary>Text component.</summary>
    public class Text : Component
    {
        public void SetText(char[] buffer, int length) { }
    }
}
