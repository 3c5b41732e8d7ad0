using Engine;
using Engine.UI;
using Zr.Locale;
using Zr.Threading;

namespace Zr.UI;

/// <summary>The three-state mark of a running task: exactly one of its images is active.</summary>
public class StatusDisplayController : Behaviour
{
    public enum Status { Processing = 0, Success = 1, Failure = 2 }

    public GameObject? failureImage;
    public GameObject? successImage;
    public GameObject? processingImage;

    public Status CurrentStatus { get; private set; }

    public void SetStatus(Status status)
    {
        CurrentStatus = status;
        if (failureImage.Alive()) failureImage!.SetActive(status == Status.Failure);
        if (successImage.Alive()) successImage!.SetActive(status == Status.Success);
        if (processingImage.Alive()) processingImage!.SetActive(status == Status.Processing);
    }
}

/// <summary>
/// A panel of a <see cref="PanelSystem"/> that runs one asynchronous task and shows its progress text, its end
/// mark and, when the task offers one, a back button. The task runs on a pool thread and must send its display
/// calls to the main thread. A task that throws is logged and ends on screen with the failure text, the failure
/// mark and a back button (<see cref="FaultBackAction"/>), so a fault never leaves a panel waiting for ever.
/// </summary>
public class TaskProgressPanelController : Behaviour, IPanelController, TaskProgressPanelController.IProgressDisplayable
{
    public const string FaultMessageKey = "TaskProgressPanel/UnexpectedFailureMessage";

    /// <summary>What a running task sees of the panel. Main thread only.</summary>
    public interface IProgressDisplayable
    {
        void DisplayProgressText(string text);
        void DisplayEndResult(bool successful);
        void DisplayBackButton(Action? clickAction);
    }

    public Text? progressText;
    public StatusDisplayController? statusDisplay;
    public Button? goBackButton;

    /// <summary>The back button's action after a task fault; set by the panel's owner.</summary>
    public Action? FaultBackAction { get; set; }

    public GameObject RepresentingObject => GameObject;
    public RectTransform RootRectTransform => (RectTransform)Transform;

    public void Refresh() { }

    protected override void OnCreate()
    {
        statusDisplay?.SetStatus(StatusDisplayController.Status.Processing);
        if (goBackButton.Alive() && goBackButton!.GameObject != GameObject) goBackButton.GameObject.SetActive(false);
    }

    /// <summary>
    /// Starts <paramref name="task"/> with this panel on a pool thread and returns at once the task of that body,
    /// which completes with the inner task and fails with its exception.
    /// </summary>
    public Task Execute(Func<IProgressDisplayable, Task> task)
    {
        if (task is null) throw new ArgumentNullException(nameof(task));
        return Task.Run(async () =>
        {
            try
            {
                await task(this).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                Log.Error("A task on the progress panel failed.", e);
                await ShowFault().ConfigureAwait(false);
                throw;
            }
        });
    }

    private Task ShowFault()
    {
        try
        {
            return ZrMainThreadDispatcher.Execute(() =>
            {
                if (!this.Alive()) return;
                DisplayProgressText(ZrLocalizationExtension.ToTranslation(FaultMessageKey));
                DisplayEndResult(false);
                DisplayBackButton(FaultBackAction);
            });
        }
        catch (Exception e)
        {
            Log.Error("The progress panel could not show the failure.", e);
            return Task.CompletedTask;
        }
    }

    public void DisplayProgressText(string text)
    {
        if (progressText.Alive()) progressText!.Content = text ?? "";
    }

    public void DisplayEndResult(bool successful) =>
        statusDisplay?.SetStatus(successful ? StatusDisplayController.Status.Success : StatusDisplayController.Status.Failure);

    public void DisplayBackButton(Action? clickAction)
    {
        if (!goBackButton.Alive()) return;
        goBackButton!.GameObject.SetActive(clickAction is not null);
        goBackButton.OnClick.RemoveAllListeners();
        if (clickAction is null) return;
        // One tap, one action: the button gives up its listener when pressed.
        var button = goBackButton;
        button.Interactable = true;
        button.OnClick.AddListener(() =>
        {
            button.OnClick.RemoveAllListeners();
            button.Interactable = false;
            clickAction();
        });
    }
}
