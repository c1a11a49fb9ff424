-- The notice board, opened from the hall's notice button (and once by itself after a login when a notice is
-- unread): the server's notices newest first, six titles with their dates to a page, and the chosen one's title,
-- date and content. Opening it counts every listed notice as seen.
--
-- Object paths (clicked by tests and bots):
--   UINoticeForm/Panel/List/Item1 .. Item6          a notice's title and date (Title, Date; Unread marks a new one)
--   UINoticeForm/Panel/Page/Prev, .../Page/Next     other pages, when there are more than six notices
--   UINoticeForm/Panel/Detail/Title, .../Detail/Date, .../Detail/Content   the chosen notice
--   UINoticeForm/Panel/Empty                        shown instead when there is none (or while they come)
--   UINoticeForm/Panel/Close
local UINoticeForm = {}

UINoticeForm.PageSize = 6

local Kit = FormKit.For("UINoticeForm")
local find, setText, text = Kit.Find, Kit.SetText, FormKit.Text

-- Shows the notice at that position of the whole list (nil: none) in the detail area.
function UINoticeForm.Choose(form, index)
    local notices = NoticeManager.Notices or {}
    local notice = notices[index]
    form.chosen = notice and index or nil
    form.chosenId = notice and notice.id or nil
    find(form, "Panel/Detail"):SetActive(notice ~= nil)
    find(form, "Panel/Empty"):SetActive(notice == nil)
    if notice == nil then
        local failure = NoticeManager.Failure
        local empty = NoticeManager.Notices == nil and (failure and (text("Notice.Failed"):gsub("{0}", tostring(failure))) or text("Notice.Loading"))
            or text("Notice.Empty")
        setText(form, "Panel/Empty", empty)
    else
        setText(form, "Panel/Detail/Title", notice.title)
        setText(form, "Panel/Detail/Date", NoticeManager.DateText(notice))
        setText(form, "Panel/Detail/Content", notice.content)
    end
    UINoticeForm.ShowPage(form)
end

-- Fills the list with the page of the chosen notice.
function UINoticeForm.ShowPage(form)
    local notices = NoticeManager.Notices or {}
    local pages = math.max(1, math.ceil(#notices / UINoticeForm.PageSize))
    form.page = math.max(1, math.min(form.page or 1, pages))
    local first = (form.page - 1) * UINoticeForm.PageSize
    for slot = 1, UINoticeForm.PageSize do
        local index = first + slot
        local notice = notices[index]
        local item = "Panel/List/Item" .. slot
        find(form, item):SetActive(notice ~= nil)
        if notice ~= nil then
            setText(form, item .. "/Title", notice.title)
            setText(form, item .. "/Date", NoticeManager.DateText(notice))
            find(form, item .. "/Selected"):SetActive(form.chosen == index)
            find(form, item .. "/Unread"):SetActive(form.unread[notice.id] == true)
        end
    end
    find(form, "Panel/Page"):SetActive(pages > 1)
    setText(form, "Panel/Page/Text", string.format("%d / %d", form.page, pages))
end

local function turn(form, by)
    form.page = (form.page or 1) + by
    local first = (math.max(1, form.page) - 1) * UINoticeForm.PageSize + 1
    UINoticeForm.Choose(form, math.min(first, #(NoticeManager.Notices or {})))
end

-- The list changed (an answer came): the notice the player chose stays chosen while it is still listed (the board's
-- own question is answered while the player may already be reading), else the newest; the marks of what was new
-- stay for this visit.
function UINoticeForm.Refresh(form)
    local keep = 1
    for i, notice in ipairs(NoticeManager.Notices or {}) do
        if NoticeManager.IsUnread(notice) then form.unread[notice.id] = true end
        if notice.id == form.chosenId then keep = i end
    end
    NoticeManager.MarkAllSeen()
    form.page = math.floor((keep - 1) / UINoticeForm.PageSize) + 1
    UINoticeForm.Choose(form, keep)
end

local function bind(form, path, fn) Kit.Bind(form, path, fn, true) end

function UINoticeForm.OnOpen(form, userData)
    LuaCallCS.PlayUISound(2)
    form.unread = {}
    form.chosenId = nil
    form.listener = form.listener or function() if form.isOpen then UINoticeForm.Refresh(form) end end
    NoticeManager.RemoveListener(form.listener)
    NoticeManager.AddListener(form.listener)
    UINoticeForm.Refresh(form)
    -- What is shown may be old: the board asks again, and the answer refreshes it.
    NoticeManager.Ask()
    if form.bound then return end
    form.bound = true
    for slot = 1, UINoticeForm.PageSize do
        bind(form, "Panel/List/Item" .. slot, function()
            UINoticeForm.Choose(form, (form.page - 1) * UINoticeForm.PageSize + slot)
        end)
    end
    bind(form, "Panel/Page/Prev", function() turn(form, -1) end)
    bind(form, "Panel/Page/Next", function() turn(form, 1) end)
    bind(form, "Panel/Close", function() LuaCallCS.LuaCloseForm(form.transform) end)
end

function UINoticeForm.OnPressEscapeKey(form)
    LuaCallCS.LuaCloseForm(form.transform)
end

function UINoticeForm.OnClose(form)
    if form.listener ~= nil then NoticeManager.RemoveListener(form.listener) end
    -- The hall's mark goes with what was seen here.
    local hall = LuaFormManager.Find("UIHallForm")
    if hall ~= nil and hall.class.ShowUnread ~= nil then hall.class.ShowUnread(hall) end
end

return UINoticeForm
