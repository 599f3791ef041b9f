using Dugout.Core;
using Dugout.Platform.UI;

namespace Dugout.Post;

/// <summary>The scene of posting a match.</summary>
public static class PostScenes
{
    public static void Register(Shell shell) => shell.RegisterScene(SceneIndex.MakePost, MakePostLayout.Build);
}
