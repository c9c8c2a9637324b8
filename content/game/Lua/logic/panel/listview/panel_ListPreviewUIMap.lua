-- The parts of the list preview's template, by the names its controller uses, with their kinds.
return { title = 'ZvText', table = 'TableViewPro', content = 'RectTransform' }
