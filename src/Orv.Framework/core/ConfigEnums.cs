/// <summary>SDK channel family of a platform profile; its name is the text form sent in telemetry.</summary>
public enum PlatformId
{
    android_base = 0,
    ios_base = 1,
    yijie = 2,
    quick = 3,
    linglei = 4,
    linglei_ios = 5,
    XiaoMi = 6,
    Mango_ios = 7,
    huowu_mf_ios = 8,
    jingwan = 9,
    yuenan_review = 18,
    yuenan = 19,
    kma_1000 = 1000,
}

/// <summary>Build kind of a profile.</summary>
public enum VersionType
{
    developer = 0,
    release = 1,
}

public enum Language
{
    ZH_CN = 1,
    KOREAN = 2,
    VIETNAM = 3,
}

/// <summary>Key of a platform profile; the value is the profile's <see cref="PlatformData.id"/>.</summary>
public enum PlatformDataEnum
{
    kma_Oversea_Test = 0,
    kma_Oversea_Dev = 1,
    kma_vn_edit = 2,
    kma_vn_show = 3,
    kma_vn_sdk_and = 18,
    kma_vn_sdk_ios = 19,
    kma_vietnam_edit_test = 20,
}

/// <summary>The texts of the update front end, by number.</summary>
public enum LanguageId
{
    NeedUpdate = 1,
    AskUpdate = 2,
    Notice = 3,
    SuggestDownload = 4,
    Reconnet = 5,
    OldVersionNeedUpdate = 6,
    CheckUpdate = 7,
    CheckDownload = 8,
    CheckRealease = 9,
    CheckApkRealeas = 10,
    LoadAssetToMembery = 11,
    UpdateFinish = 12,
    Error = 13,
    NotEnough = 14,
    LoadConfigFaild = 15,
    ExitGame = 16,
    ExitGameHint = 17,
    Btn_Ok = 18,
    Btn_Cancel = 19,
    Cur_Version = 20,
    New_Version = 21,
}
