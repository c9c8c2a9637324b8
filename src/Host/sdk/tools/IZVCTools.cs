namespace ZolVane.SDK.ZVC;

/// <summary>The picture chooser of a platform.</summary>
public interface IZVCTools
{
    void SetToolsCallBack(Action<string>? callback);
    void selectPicture(int type, int width, int height);
}
