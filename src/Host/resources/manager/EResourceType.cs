namespace Core;

/// <summary>Asset kinds shared by the resource manager, the asset loader and the scripts.</summary>
public enum EResourceType
{
    Unknow = 0,
    Image = 1,
    Texture2D = 2,
    Template = 3,
    Scene = 4,
    Text = 5,
    Audio = 6,
    Json = 7,
    Font = 8,
    Atlas = 9,
    Material = 10,
    AnimationController = 11,
    AnyObject = 12,
}
