namespace Engine.Web;

/// <summary>Downloads an image and decodes it into a texture once the request is done.</summary>
public static class WebRequestTexture
{
    /// <summary>A GET request whose <see cref="GetContent"/> gives the decoded texture.</summary>
    public static WebRequest GetTexture(string url) => WebRequest.Get(url);

    /// <summary>The downloaded image as a texture; null when the request failed or the body is no image.</summary>
    public static Texture2D? GetContent(WebRequest request)
    {
        if (!request.isDone || request.result != WebRequest.Result.Success) return null;
        var tex = new Texture2D(0, 0);
        return tex.LoadImage(request.downloadHandler.data) ? tex : null;
    }
}
