namespace BrantioFramework.Runtime;

/// <summary>The application's own activity: the native methods the device services call by name.</summary>
public interface IDeviceActivity
{
    string getUniqueID();

    void performHapticFeedback(int feedbackConstant);

    void vibrate(long milliseconds);

    void ShareImage(string body, string path);

    void ShareText(string text);

    void ShareHtml(string html, string path);

    void ShareTextStar(string path);
}

/// <summary>The analytics SDK's entry points.</summary>
public interface IAnalyticsSdk
{
    void Init(string appKey, string channel);

    void SetLogEnabled(bool enabled);
}
