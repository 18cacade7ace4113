using System.Collections;
using WebRequest = Engine.Web.WebRequest;

namespace Engine.Tests.Web;

/// <summary>A player test that sends web requests from a coroutine and steps frames until they are done.</summary>
public abstract class WebRequestTest : PlayerTest
{
    sealed class Host : Behaviour;

    /// <summary>Sends <paramref name="request"/> and steps frames (10 ms of game time, 5 ms of real time each) until it is done or <paramref name="frames"/> have run.</summary>
    protected WebRequest Wait(WebRequest request, int frames = 500)
    {
        var host = new GameObject("host").AddComponent<Host>();
        IEnumerator Routine() { yield return request.SendWebRequest(); }
        host.StartCoroutine(Routine());
        for (int i = 0; i < frames && !request.IsDone; i++) { Frame(0.01); Thread.Sleep(5); }
        return request;
    }
}
