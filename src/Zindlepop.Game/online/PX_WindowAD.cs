namespace Zindlepop;

/// <summary>The cross-promotion window ad: the offer answers and the video download land here.</summary>
public class PX_WindowAD : Singleton<PX_WindowAD>
{
    /// <summary>The last offer answer received.</summary>
    public string LastOfferAnswer { get; private set; }
    public int VideoDownloads { get; private set; }

    public void CB_FetchAD(string str) => LastOfferAnswer = str;
    public void VideoDownloadSuccessful() => VideoDownloads++;
}
