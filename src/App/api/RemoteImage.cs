using System.Collections;
using System.Numerics;
using App.Helpers;
using App.Main;
using Engine;
using Engine.UI;
using Engine.Web;

namespace App.API;

/// <summary>
/// Pictures the server keeps apart from its answers (institution logos, country flags): downloaded by
/// address into an image of a screen, which keeps what it showed when the download fails.
/// </summary>
public static class RemoteImage
{
    /// <summary>The file name of an institution's logo under the build's image base address.</summary>
    public const string LOGO_FILE = "/logo_web.jpg";

    /// <summary>Narrower pictures are placeholders of the image server and are not shown.</summary>
    public const int MIN_IMAGE_WIDTH = 128;

    /// <summary>The address of an institution's logo.</summary>
    public static string LogoUrl(int institutionId) => BuildSettings.Current.ImageBaseUrl + institutionId + LOGO_FILE;

    /// <summary>Downloads an image; a failure, an address that is not http(s) or an undecodable answer gives null.</summary>
    public static IEnumerator Download(string url, Action<Texture2D?> done)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttps && u.Scheme != Uri.UriSchemeHttp))
        {
            done(null);
            yield break;
        }
        using var www = WebRequestTexture.GetTexture(url);
        www.timeout = 30;
        yield return www.SendWebRequest();
        Texture2D? tex = null;
        if (!www.isNetworkError && !www.isHttpError)
        {
            try { tex = WebRequestTexture.GetContent(www); }
            catch (Exception e) { AppLog._("image download unreadable " + e.Message); }
        }
        done(tex);
    }

    /// <summary>
    /// Downloads into <paramref name="image"/> (when it is still there and the picture is wide enough, then
    /// <paramref name="shown"/> runs), and sizes the image to <paramref name="width"/> at its picture's aspect.
    /// </summary>
    public static IEnumerator LoadInto(Image? image, string url, float width, Action<Image>? shown = null)
    {
        Texture2D? tex = null;
        yield return Download(url, t => tex = t);
        if (tex != null && tex.width > MIN_IMAGE_WIDTH && image)
        {
            image!.texture = tex;
            shown?.Invoke(image);
        }
        FitWidth(image, width);
    }

    /// <summary>Sizes an image to a width at its picture's aspect; an image without a picture keeps its size.</summary>
    public static void FitWidth(Image? image, float width)
    {
        if (!image) return;
        var t = image!.texture;
        var rt = image.GetComponent<RectTransform>();
        if (t == null || t.width <= 0 || rt == null) return;
        rt.sizeDelta = new Vector2(width, width * t.height / t.width);
    }
}
