/*
 * Builds the message texts as plain strings; nothing is thrown or logged here, so the caller picks
 * the severity, as the asset manager does when it logs one as a warning and another as an error.
 * Keys go in as format arguments, so braces inside a key print unchanged and a null key prints as
 * nothing.
 */
using System.Globalization;
namespace Game.Core.Assets;

/// <summary>The asset manager's message texts; the key forms are the manager's own, the reference forms are offered to callers.</summary>
public static class AssetExceptions
{
    public static string CannotFindAssetByKey(string key) => string.Format(CultureInfo.InvariantCulture, "Cannot find any asset by key={0}.", key);

    /// <summary>
    /// ReleaseInstance warns with this also when the key has other live instances but the given
    /// object is not among them.
    /// </summary>
    public static string NoInstanceKeyInitialized(string key) => string.Format(CultureInfo.InvariantCulture, "No instance with key={0} has been instantiated through AssetManager.", key);

    public static string NoInstanceReferenceInitialized(string key) => string.Format(CultureInfo.InvariantCulture, "No instance with key={0} has been instantiated through AssetManager.", key);

    /// <summary>
    /// T cannot be inferred from the arguments, so callers must name it.
    /// </summary>
    public static string AssetKeyNotInstanceOf<T>(string key) => string.Format(CultureInfo.InvariantCulture, "The asset with key={0} is not an instance of {1}.", key, typeof(T).FullName);

    public static string AssetReferenceNotInstanceOf<T>(string key) => string.Format(CultureInfo.InvariantCulture, "The asset with reference={0} is not an instance of {1}.", key, typeof(T).FullName);

    public static string NoSceneKeyLoaded(string key) => string.Format(CultureInfo.InvariantCulture, "No scene with key={0} has been loaded through AssetManager.", key);

    public static string NoSceneReferenceLoaded(string key) => string.Format(CultureInfo.InvariantCulture, "No scene with reference={0} has been loaded through AssetManager.", key);

    /// <summary>
    /// The type fills the first slot here: string with key "a" gives "type=System.String by key=a".
    /// </summary>
    public static string CannotLoadAssetKey<T>(string key) => string.Format(CultureInfo.InvariantCulture, "Cannot load any asset of type={0} by key={1}.", typeof(T).FullName, key);

    public static string CannotLoadAssetReference<T>(string key) => string.Format(CultureInfo.InvariantCulture, "Cannot load any asset of type={0} by reference={1}.", typeof(T).FullName, key);

    /// <summary>
    /// The type is dereferenced, so it must not be null.
    /// </summary>
    public static string AssetKeyExist(Type type, string key) => string.Format(CultureInfo.InvariantCulture, "An asset of type={0} has been already registered with key={1}.", type.FullName, key);

    public static string AssetReferenceExist(Type type, string key) => string.Format(CultureInfo.InvariantCulture, "An asset of type={0} has been already registered with reference={1}.", type.FullName, key);

    /// <summary>
    /// Logged when a handle succeeded yet its result is absent; a failed handle only runs the
    /// failure callback.
    /// </summary>
    public static string CannotInstantiateKey(string key) => string.Format(CultureInfo.InvariantCulture, "Cannot instantiate key={0}.", key);

    public static string CannotInstantiateReference(string key) => string.Format(CultureInfo.InvariantCulture, "Cannot instantiate reference={0}.", key);
}
