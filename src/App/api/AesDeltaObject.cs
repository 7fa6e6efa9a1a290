namespace Kutivex.API;

/// <summary>The request key and IV as the delta header carries them (RSA-encrypted JSON).</summary>
public class AesDeltaObject
{
    public string aes_key = "";
    public string aes_iv = "";
}
