/*
 * Holds the UI's wording as pairs, the English string first and the Chinese second, each created
 * once when the class is initialised. Callers hand a pair to the engine's Say and show what it
 * returns, as ModalByScript does for its dialog and RainGUI for its label. Some pairs have a {0}
 * slot for a value, and some are pieces of one sentence. Others quote a button label, a link id or
 * a place on the screen, so a change there has to be carried through both languages and whatever
 * the text refers to.
 */
namespace ArStudio.App.Ui;

/// <summary>
/// Every text the UI shows, English and Chinese side by side, by screen. The record controls and their toasts use
/// the phone app's Chinese texts as they stand. Content names (the catalog's items) come from the catalog.
/// </summary>
public static class Texts
{
    // The menu.
    public static readonly Words MenuButton = new("☰  Menu", "☰  菜单");
    /// <summary>
    /// A name, so both languages carry the same string.
    /// </summary>
    public static readonly Words AppTitle = new("ArStudio", "ArStudio");
    public static readonly Words MenuSubtitle = new("Pick something to try with your camera", "选一样东西，用相机试试");
    public static readonly Words Account = new("Account", "账户");
    public static readonly Words CharactersTab = new("Characters", "角色");
    public static readonly Words AvatarsTab = new("Avatars", "虚拟形象");
    /// <summary>
    /// NoItemReason quotes this tab's label in both languages; rename the two together.
    /// </summary>
    public static readonly Words SelfieTab = new("Selfie", "自拍");
    public static readonly Words OnTheGround = new("On the ground", "放在地面上");
    public static readonly Words AvatarsHeading = new("A 3D avatar follows your face", "3D 形象跟着你的脸动");
    public static readonly Words DefaultAvatar = new("Open the default avatar", "打开默认形象");
    public static readonly Words SelfieHeading = new("Wear an item on your head", "把道具戴在头上");
    public static readonly Words SelfieHint = new("Pick an item: the selfie camera opens with it.", "选一个道具：自拍相机会带着它打开。");
    public static readonly Words Experiences = new("More", "更多");
    public static readonly Words Samples = new("Samples", "示例");
    public static readonly Words Probes = new("Probes", "环境探针");
    public static readonly Words Body2D = new("Body 2D", "人体 2D");
    public static readonly Words Rain = new("Rain", "下雨");
    public static readonly Words UxSample = new("UX sample", "界面示例");
    public static readonly Words HostApp = new("Host app", "宿主应用");
    /// <summary>
    /// Shares its Chinese wording with ChangeCamera while the English differs, so a new Chinese
    /// term has to be entered in both pairs.
    /// </summary>
    public static readonly Words SwitchCamera = new("Switch camera", "切换相机");
    public static readonly Words Empty = new("Empty", "空");
    public static readonly Words Downloading = new("Downloading", "正在下载");
    /// <summary>
    /// Explains why the host app entry leads nowhere on a desktop; it describes what the same entry
    /// does on a phone.
    /// </summary>
    public static readonly Words NoHostApp = new("There is no host app on the desktop: on a phone this opens the app ArStudio runs in.",
        "桌面上没有宿主应用：在手机上，这会打开运行 ArStudio 的应用。");

    // The characters on the ground, by the menu's chips.
    public static readonly Words Zebra = new("Zebra", "斑马");
    public static readonly Words Rhino = new("Rhino", "犀牛");
    public static readonly Words NewYear1 = new("New Year 1", "新年 1");
    public static readonly Words NewYear2 = new("New Year 2", "新年 2");
    public static readonly Words Zombie = new("Zombie", "僵尸");
    public static readonly Words Olaf = new("Olaf", "雪宝");
    public static readonly Words Tree = new("Tree", "树");
    public static readonly Words Crow = new("Crow", "乌鸦");

    // The first run.
    public static readonly Words WelcomeTitle = new("Welcome to ArStudio", "欢迎使用 ArStudio");
    public static readonly Words LetsGo = new("Let's go", "开始吧");
    public static readonly Words Quit = new("Quit", "退出");
    /// <summary>
    /// The first piece of a sentence that the following pieces complete, for example "Pick content
    /// from the menu to " + "try the samples" + ". Everything can be filmed with the record
    /// button." The trailing space belongs to the text: without it the English words would run
    /// together. The Chinese ends in a comma and needs no space.
    /// </summary>
    public static readonly Words WelcomeStart = new("Pick content from the menu to ", "从菜单里选内容，");
    /// <summary>
    /// This and the next three pieces are interchangeable endings, so they start in lower case and
    /// carry no closing punctuation.
    /// </summary>
    public static readonly Words WelcomeFloor = new("place characters on the floor", "把角色放到地面上");
    public static readonly Words WelcomeAvatar = new("let an avatar copy your face", "让虚拟形象模仿你的脸");
    public static readonly Words WelcomeSelfie = new("wear fun items in a selfie", "在自拍里戴上有趣的道具");
    public static readonly Words WelcomeSamples = new("try the samples", "试试示例");
    /// <summary>
    /// The English brings its own spaces on both sides, while the Chinese joins without any.
    /// Trimming the string would glue the neighbouring pieces together.
    /// </summary>
    public static readonly Words WelcomeOr = new(" or ", "或");
    /// <summary>
    /// Opens with the full stop that closes the list of choices, so the piece before it must not
    /// end with one.
    /// </summary>
    public static readonly Words WelcomeEnd = new(". Everything can be filmed with the record button.", "。一切都可以用录制按钮拍下来。");

    // Signing in.
    public static readonly Words SignIn = new("Sign in", "登录");
    public static readonly Words SignInHint = new("Sign in with WeChat to open characters, avatars and selfie items, and to record videos.",
        "用微信登录后即可打开角色、虚拟形象和自拍道具，并录制视频。");
    /// <summary>
    /// SignInCancelled and SignInFailed tell the user to tap this label and quote it in both
    /// languages. A new wording here has to be repeated there, or they would name a button that is
    /// not on the screen.
    /// </summary>
    public static readonly Words WeChatLogin = new("WeChat login", "微信登录");
    /// <summary>
    /// Says that the link is below, whereas BrowserFailed and NoBrowser say it is above them. The
    /// three texts therefore depend on the order in which code, link and message are laid out.
    /// </summary>
    public static readonly Words SignInSteps = new("Scan this code with WeChat on your phone, or open the link below in a browser.",
        "用手机微信扫描这个二维码，或在浏览器中打开下面的链接。");
    public static readonly Words OpenInBrowser = new("Open in browser", "在浏览器中打开");
    public static readonly Words CopyLink = new("Copy link", "复制链接");
    /// <summary>
    /// The label promises ten characters, so it has to change with the length of the id displayed
    /// beside it.
    /// </summary>
    public static readonly Words AccountId = new("Account id (last 10 characters)", "账户 ID（最后 10 位）");
    public static readonly Words LogOut = new("Log out", "退出登录");
    public static readonly Words LinkCopied = new("The link is on the clipboard: paste it into a browser.", "链接已复制到剪贴板：请粘贴到浏览器中。");
    /// <summary>
    /// For a browser that was tried and did not open; NoBrowser covers having none to try. Both
    /// offer the same two ways on, the code and the copied link.
    /// </summary>
    public static readonly Words BrowserFailed = new("The browser could not be opened. Scan the code, or copy the link above into a browser.",
        "无法打开浏览器。请扫描二维码，或把上面的链接复制到浏览器中。");
    public static readonly Words NoBrowser = new("No browser is available here. Scan the code, or copy the link above into a browser.",
        "这里没有可用的浏览器。请扫描二维码，或把上面的链接复制到浏览器中。");
    /// <summary>
    /// Separate from SignInFailed because a cancelled sign-in needs no advice about the connection.
    /// </summary>
    public static readonly Words SignInCancelled = new("Sign-in was cancelled. Tap WeChat login to try again.", "登录已取消。点“微信登录”再试一次。");
    public static readonly Words SignInFailed = new("Sign-in did not work. Check the connection and tap WeChat login to try again.",
        "登录没有成功。请检查网络后点“微信登录”再试一次。");

    // Recording: the phone app's texts in Chinese.
    public static readonly Words DeleteRecording = new("Delete", "删除");
    public static readonly Words SaveRecording = new("Save", "保存");
    /// <summary>
    /// The two languages name different places: the English the Videos folder, the Chinese the
    /// album. CjkSample repeats the Chinese sentence as its own copy, which does not follow a
    /// change made here.
    /// </summary>
    public static readonly Words SavedToast = new("Video saved to your Videos folder", "视频已经保存到相册");
    public static readonly Words FailedToast = new("The video could not be saved", "视频保存失败");
    public static readonly Words CannotRecordToast = new("The video cannot be recorded", "无法录制视频");
    /// <summary>The recording stopped by itself (a full disk): what it holds is saved next, with the saved toast.</summary>
    public static readonly Words InterruptedToast = new("The recording was interrupted", "录制已中断");

    // Shared by several scenes.
    public static readonly Words Back = new("Back", "返回");
    public static readonly Words BackToMenu = new("Back to menu", "返回菜单");
    public static readonly Words Play = new("Play", "播放");
    public static readonly Words Pause = new("Pause", "暂停");
    public static readonly Words Stop = new("Stop", "停止");
    public static readonly Words ChangeCamera = new("Change camera", "切换相机");
    public static readonly Words LandmarkModel = new("Landmark model", "特征点模型");
    /// <summary>
    /// {0} stands for the count, so 68 reads "68 points". The slot has to survive in both
    /// languages, as does the one in PointsFast; a translation may move it but not drop it.
    /// </summary>
    public static readonly Words Points = new("{0} points", "{0} 点");
    public static readonly Words PointsFast = new("{0} points, fast", "{0} 点（快速）");
    public static readonly Words NoOtherCamera = new("No other camera", "没有其他相机");
    public static readonly Words NoCamera = new("No camera could be opened", "无法打开相机");

    // The selfie and the landmark samples.
    public static readonly Words Controls = new("Controls", "控制");
    public static readonly Words HideControls = new("Hide controls", "隐藏控制");
    public static readonly Words FacePoints = new("Face points", "面部特征点");
    public static readonly Words Axes = new("Axes", "坐标轴");
    public static readonly Words Head = new("Head", "头部");
    public static readonly Words Effects = new("Effects", "特效");
    public static readonly Words LowPassFilter = new("Low-pass filter", "低通滤波");
    public static readonly Words SteadyLandmarks = new("Steady landmarks", "稳定特征点");
    public static readonly Words Details = new("Details", "详情");
    public static readonly Words ItemFailureTitle = new("The selected item could not be shown.", "无法显示所选道具。");
    /// <summary>
    /// The title for a missing choice, with NoItemReason as the advice to go with it.
    /// ItemFailureTitle is for an item that was chosen but could not be shown.
    /// </summary>
    public static readonly Words NoItemTitle = new("No item was chosen.", "没有选择道具。");
    /// <summary>
    /// Contains a command-line option, a sample key and a shell command, which stay untranslated
    /// because the user has to type them exactly. Only the words around them differ between the
    /// languages.
    /// </summary>
    public static readonly Words NoItemReason = new(
        "Pick one in the menu's Selfie tab, or start with --select KEY (for example --select Faces/0; ./run assets list shows the keys).",
        "请在菜单的“自拍”页里选一个，或用 --select KEY 启动（例如 --select Faces/0；./run assets list 列出所有 KEY）。");
    public static readonly Words VideoFailureTitle = new("The video could not be shown.", "无法显示视频。");
    public static readonly Words TrackingFailureTitle = new("Face tracking is unavailable.", "人脸跟踪不可用。");
    public static readonly Words FaceLandmarks = new("Face landmarks", "面部特征点");
    public static readonly Words FaceLandmarksSubtitle = new("Head pose and point filter samples", "头部姿态和特征点滤波示例");
    public static readonly Words HeadOnCamera = new("AR head on the camera", "相机上的 AR 头像");
    public static readonly Words HeadOnVideo = new("AR head on a video", "视频上的 AR 头像");
    public static readonly Words FiltersCompared = new("Landmark filters compared", "特征点滤波对比");
    public static readonly Words BackToApp = new("Back to the app", "返回应用");

    // The filter comparison.
    public static readonly Words RawLandmarks = new("Raw landmarks: green", "原始特征点：绿色");
    public static readonly Words LowPassCyan = new("Low-pass (cyan)", "低通（青色）");
    public static readonly Words KalmanBlue = new("Kalman (blue)", "卡尔曼（蓝色）");
    public static readonly Words OpticalFlowRed = new("Optical flow (red)", "光流（红色）");
    public static readonly Words FlowLowPassMagenta = new("Flow + low-pass (magenta)", "光流 + 低通（品红）");
    /// <summary>
    /// The filter's name is kept in English on both sides; only the colour is translated.
    /// </summary>
    public static readonly Words OneEuroYellow = new("One Euro (yellow)", "One Euro（黄色）");
    public static readonly Words DebugMarks = new("Debug marks", "调试标记");
    public static readonly Words FilterCannotRun = new("The filter comparison cannot run.", "滤波对比无法运行。");

    // The avatar samples and licences.
    public static readonly Words AvatarSamplesTitle = new("Avatar samples", "虚拟形象示例");
    public static readonly Words Licences = new("Licences", "许可证");
    public static readonly Words AvatarWithCamera = new("Avatar with your camera", "用相机驱动虚拟形象");
    public static readonly Words AvatarOnVideo = new("Avatar on a video", "用视频驱动虚拟形象");
    public static readonly Words Puppet2 = new("Puppet 2", "木偶 2");
    public static readonly Words Puppet3 = new("Puppet 3", "木偶 3");
    public static readonly Words Humanoid = new("Humanoid", "人形");
    public static readonly Words BackToMainMenu = new("Back to the main menu", "返回主菜单");

    // The UX sample.
    public static readonly Words UxSampleTitle = new("UX sample", "界面示例");
    public static readonly Words Progress = new("Progress", "进度");
    public static readonly Words Volume = new("Volume", "音量");
    public static readonly Words Quality = new("Quality", "画质");
    /// <summary>
    /// The brackets tell the user what is gained at each end: speed at the low setting, sharpness
    /// at the high one.
    /// </summary>
    public static readonly Words QualityLow = new("Low (fast)", "低（快）");
    public static readonly Words QualityMedium = new("Medium", "中");
    public static readonly Words QualityHigh = new("High (sharp)", "高（清晰）");
    public static readonly Words SoundEffects = new("Sound effects", "音效");
    public static readonly Words Music = new("Music", "音乐");
    public static readonly Words Links = new("Links", "链接");
    /// <summary>
    /// The link numbers are data, not wording: OpenHyperlinks parses the clicked id as an integer
    /// and passes it to the in-app browser as the page. Each number must mark the same site in both
    /// languages. An id that is not a number makes the click do nothing.
    /// </summary>
    public static readonly Words LinksText = new(
        "Read the <link=1>raylib site</link>, the <link=2>OpenCV docs</link> or the <link=3>.NET home</link>. Links open in your browser.",
        "请阅读 <link=1>raylib 网站</link>、<link=2>OpenCV 文档</link>或 <link=3>.NET 主页</link>。链接会在浏览器中打开。");
    /// <summary>
    /// The Chinese sentence stands in the English string too, so the sample shows Chinese
    /// characters whichever language is in use.
    /// </summary>
    public static readonly Words CjkSample = new("CJK text: 视频已经保存到相册", "中文显示：视频已经保存到相册");
    public static readonly Words ShowDialog = new("Show dialog", "显示对话框");
    public static readonly Words OpenWebsite = new("Open website", "打开网站");
    public static readonly Words DialogTitle = new("A dialog", "对话框");
    /// <summary>
    /// Mentions only OK because ModalByScript hides the cancel button before opening the dialog.
    /// The button is quoted in both languages, so this text has to follow the wording of Ok.
    /// </summary>
    public static readonly Words DialogMessage = new("Dialogs like this one ask before something happens. OK closes it.", "这样的对话框会在操作之前询问你。点“确定”关闭它。");
    public static readonly Words Ok = new("OK", "确定");
    public static readonly Words Cancel = new("Cancel", "取消");

    // The other scenes.
    public static readonly Words Time = new("Time", "时间");
    /// <summary>
    /// One person has a pair of its own because English changes the noun: 1 gives "1 person", while
    /// 3 through People gives "3 people". Chinese uses the same form for both.
    /// </summary>
    public static readonly Words OnePerson = new("1 person", "1 人");
    public static readonly Words People = new("{0} people", "{0} 人");
    /// <summary>
    /// Words the zero case as a sentence, where the People pair would read "0 people".
    /// </summary>
    public static readonly Words NobodyFound = new("Nobody found in the picture", "画面里没有人");
    public static readonly Words BodyTracking3D = new("Body tracking in 3D", "3D 人体跟踪");
    public static readonly Words OnItsWay = new("This experience is on its way.", "这个体验即将推出。");
    public static readonly Words ProbesTitle = new("Environment probes", "环境探针");
    /// <summary>
    /// Names the three objects in the scene, so it has to change if one of them is replaced.
    /// </summary>
    public static readonly Words ProbesCaption = new("The ball, ring and pillar mirror the room around them.", "球、环和柱子映出周围的房间。");
    public static readonly Words Reset = new("Reset", "重置");
    /// <summary>
    /// For tracking that was there and has gone, while LookingForFloor is for a floor not yet
    /// found. Both ask for the same slow movement, so the advice should stay alike in the two.
    /// </summary>
    public static readonly Words TrackingLost = new("Tracking lost: move the camera slowly over the floor", "跟踪丢失：请慢慢在地面上移动相机");
    public static readonly Words LookingForFloor = new("Looking for the floor: move the camera slowly over the floor", "正在寻找地面：请慢慢在地面上移动相机");
}
