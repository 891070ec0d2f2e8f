/*
 * Gives the form tests a real UI manager with forms they can watch. Probe registers a template and
 * a path entry under a name; when the manager builds that form, it gets its layer, mode and kind
 * from the probe's fields and writes each noted callback into one static list. The base
 * constructor empties that list and installs the path file.
 */
using SUIFW;
using Zindlepop.Engine;
using Zindlepop.Tests.Core;

namespace Zindlepop.Tests.UiFramework;

/// <summary>A form whose settings come from its template and which notes what the manager calls.</summary>
public class UI_IF_Probe : BaseUIForm
{
    public static readonly List<string> Calls = new();
    public UIFormType layer;
    public UIFormShowMode mode;
    public UIFormLucenyType kind;
    public string id = "";

    public override void Init()
    {
        CurrentUIType.UIForms_Type = layer;
        CurrentUIType.UIForms_ShowMode = mode;
        CurrentUIType.UIForm_LucencyType = kind;
        Calls.Add(id + ".Init");
    }
    public override void RefreshLanguage() => Calls.Add(id + ".Lang");
    public override void Refresh() => Calls.Add(id + ".Refresh");
    /// <summary>
    /// Left empty so that running frames does not fill the call list.
    /// </summary>
    public override void onUpdate() { }
    public override void InitData(object data) => Calls.Add(id + ".Data:" + data);
    public override void OnHide() => Calls.Add(id + ".Hide");
}

/// <summary>The real UI root, plus probe forms registered under names of their own.</summary>
public abstract class FormTestBase : GameTestBase
{
    protected readonly List<string> Calls = UI_IF_Probe.Calls;
    readonly List<(string name, string path)> _paths = new();

    protected FormTestBase()
    {
        UI_IF_Probe.Calls.Clear();
        UiFormsContent.Register();
        // The asset is given as a factory, so the JSON is built when it is loaded. This lets the
        // constructors of derived classes, which run later, still add their probes.
        Resources.RegisterAsset(SysDefine.SYS_PATH_UIFORMS_CONFIG_INFO, () => new TextAsset(System.Text.Encoding.UTF8.GetBytes(PathFile()), "UIFormsConfigInfo"));
    }

    /// <summary>
    /// One probe "Dark" gives {"ConfigInfo":[{"Key":"Dark","Value":"Test/Dark"}]}. Names go in as
    /// they are, so they must hold no quotes or backslashes.
    /// </summary>
    string PathFile() =>
        "{\"ConfigInfo\":[" + string.Join(",", _paths.Select(p => $"{{\"Key\":\"{p.name}\",\"Value\":\"{p.path}\"}}")) + "]}";

    /// <summary>Registers a probe form template; call before the manager is first used.</summary>
    protected void Probe(string name, UIFormType layer, UIFormShowMode mode, UIFormLucenyType kind = UIFormLucenyType.Lucency, Action<GameObject> extra = null)
    {
        var path = "Test/" + name;
        _paths.Add((name, path));
        Resources.RegisterTemplate(path, () =>
        {
            var go = UiBuild.Node(name, UiBuild.Stretch).Build();
            var p = go.AddComponent<UI_IF_Probe>();
            // Init copies these fields into the form's type and uses the id in its entry, so they
            // must be set before it runs.
            p.layer = layer; p.mode = mode; p.kind = kind; p.id = name;
            extra?.Invoke(go);
            return go;
        });
    }

    /// <summary>
    /// Adds a path entry without a template, for names whose path is served elsewhere or not at
    /// all.
    /// </summary>
    protected void ListPath(string name, string path) => _paths.Add((name, path));

    protected UIManager M => UIManager.GetInstance();
    protected bool Shown(string name) => M.GetUI(name)?.IsShow() == true;
    protected BaseUIForm Form(string name) => M.GetUI(name);
    /// <summary>
    /// The dot keeps names apart: "Dark." does not match entries of "Dark2".
    /// </summary>
    protected string[] CallsOf(string id) => Calls.Where(c => c.StartsWith(id + ".")).ToArray();
}
