using Engine;

namespace Game.Core;

public static partial class Utility
{
    /// <summary>Loads from the built-in resources folder.</summary>
    public static class AssetRelate
    {
        /// <summary>The <typeparamref name="T"/> at <paramref name="name"/>, or null with an error line when there is none.</summary>
        public static T? ResourcesLoadCheckNull<T>(string name) where T : EngineObject
        {
            var asset = Resources.Load<T>(name);
            if (asset.IsAbsent())
            {
                EngineLog.Error("Resources.Load" + " [ " + name + " ] is Null !!");
                return null;
            }
            return asset;
        }

        /// <summary>The sprite at "Sprites/" + <paramref name="name"/>, or null with an error line.</summary>
        public static Sprite? ResourcesLoadSprite(string name) => ResourcesLoadCheckNull<Sprite>("Sprites/" + name);

        /// <summary>Writes each line of the text resource at <paramref name="path"/> to the info log; nothing when there is none.</summary>
        public static void LoadFile(string path)
        {
            var text = Resources.Load<TextAsset>(path);
            if (text.IsAbsent()) return;
            foreach (var line in text.Text.Split('\n')) EngineLog.Info(line.TrimEnd('\r'));
        }
    }
}
