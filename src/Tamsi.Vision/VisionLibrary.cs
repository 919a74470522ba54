using OpenCvSharp;

namespace Tamsi.Vision;

/// <summary>Whether OpenCV's native library loads on this machine (it links GTK 3).</summary>
public static class VisionLibrary
{
    public static bool TryLoad(out string problem)
    {
        try
        {
            _ = Cv2.GetVersionString();
            problem = "";
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or TypeInitializationException or BadImageFormatException)
        {
            problem = e.GetBaseException().Message;
            return false;
        }
    }
}
