using System.Collections;
using EstateStreet.Engine;

namespace KavaSDK;

/// <summary>The backend's HTTP transfers, as routines over the engine's web client of the bound runtime.</summary>
public static class HttpHelper
{
    /// <summary>
    /// GETs <paramref name="url"/>; <paramref name="action"/> gets the body, or null when the transfer failed in any
    /// way, an HTTP error status included.
    /// </summary>
    public static IEnumerator RequestGet(string url, Action<string?> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var runtime = KavaRuntime.Current;
        using var request = WebRequest.Get(url);
        yield return runtime.Web.Send(request);
        if (request.Failed)
        {
            runtime.Loop.Log.Info(request.Error ?? request.Result.ToString());
            action(null);
        }
        else
        {
            action(request.Text);
        }
    }

    /// <summary>
    /// POSTs <paramref name="postData"/> as a JSON body; <paramref name="action"/> gets the body, also that of an HTTP
    /// error status, or null when no answer arrived.
    /// </summary>
    public static IEnumerator RequestPost(string url, string postData, Action<string?> action)
    {
        ArgumentNullException.ThrowIfNull(postData);
        ArgumentNullException.ThrowIfNull(action);
        var runtime = KavaRuntime.Current;
        using var request = WebRequest.Post(url, postData, "application/json");
        yield return runtime.Web.Send(request);
        if (request.Result == WebResult.ConnectionError)
        {
            runtime.Loop.Log.Info(request.Error ?? request.Result.ToString());
            action(null);
        }
        else
        {
            action(request.Text);
        }
    }
}
