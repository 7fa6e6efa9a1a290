using Engine;

namespace App.Main;

/// <summary>Marks a screen element whose visibility follows the user's project.</summary>
public class UserProjectHelper : MonoBehaviour
{
    public bool showIfWound;
    public bool hideIfWound;
    public bool showIfTeledermatology;
    public bool hideIfTeledermatology;

    protected override void Awake() => UserProjects.CheckThis(this);

    protected override void OnEnable() => UserProjects.CheckThis(this);

    protected override void OnDestroy() => UserProjects.RemoveElement(this);
}
