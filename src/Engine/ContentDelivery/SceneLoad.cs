/*
 * Defers building a scene until the first activation, then hands every later caller that same
 * finished operation.
 */
namespace Engine.ContentDelivery;

/// <summary>What copies of one <see cref="SceneInstance"/> share.</summary>
internal sealed class SceneLoad(string key, SceneDocument document, LoadSceneMode mode, int priority)
{
    public string Key { get; } = key;
    public Scene? Scene { get; private set; }
    public bool Unloaded { get; set; }
    AsyncOperation? m_Activation;

    public AsyncOperation Activate()
    {
        if (m_Activation is not null) return m_Activation;
        // If Unloaded was set first, Scene stays null but the activation still finishes.
        if (!Unloaded) Scene = SceneManager.LoadScene(document, mode);
        m_Activation = AsyncOperation.FinishedOperation(priority);
        return m_Activation;
    }
}
