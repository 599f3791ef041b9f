using Dugout.Core;
using Dugout.Platform.UI;

namespace Dugout.Evaluation.Tab;

/// <summary>The evaluation tab: remembers itself as the last tab; the back key goes to the home tab.</summary>
public sealed class ThirdSceneManager : Behaviour
{
    public override void Start()
    {
        var s = SingleTon.Instance;
        if (s != null) s._previousSceneIndex = SceneIndex.EvaluationTab;
    }

    public override void Update()
    {
        if (Shell.Input.BackPressed) SceneController.Load(SceneIndex.Home);
    }
}
